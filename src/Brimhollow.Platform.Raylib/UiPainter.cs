/*
 * Paints the laid-out UI in immediate mode, once per call to Draw. The constructor picks the fonts
 * and the measurer; Draw hands that measurer to the UI system, walks its draw order and sends each
 * enabled component to the method for its kind, with the element's screen rectangle in pixels.
 * Shapes and text go into raylib's shared render batch, so calls that change GL state must be
 * paired with a flush at the right moment. Dispose frees the font textures and needs the window's
 * GL context to be still open.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Brimhollow.Platform.Raylib;

/// <summary>Draws the laid-out UI back to front: panels, images, raw images, sliders, buttons, then text.</summary>
internal sealed class UiPainter : IDisposable
{
    private readonly Font _font;
    /// <summary>
    /// Gates both the shadow baking and the unloading in Dispose: a font that is not owned is
    /// neither baked nor freed here.
    /// </summary>
    private readonly bool _ownFont;
    // The same glyphs with their shadows baked in: shadowed text in one pass.
    private readonly Font _shadowFont;
    /// <summary>
    /// Font is a struct and cannot be null, so this flag tells whether _shadowFont was ever filled
    /// in.
    /// </summary>
    private readonly bool _hasShadowFont;

    /// <summary>Metrics of the font drawn with; the UI system lays text out with them.</summary>
    public ITextMeasurer Measurer { get; }
    /// <summary>
    /// Edge points of the radial wedge, kept between calls to avoid an allocation per image. A
    /// partial fill takes at most 64 steps, so 65 points, which fit.
    /// </summary>
    private Vector2[] _fan = new Vector2[80];

    public UiPainter(DebugLog? log)
    {
        string? path;
        (_font, _ownFont, path) = FontLoader.Load(log);
        if (_ownFont && FontLoader.BakeShadow(_font) is { } baked)
        {
            // Copying the struct shares the glyph and rectangle arrays with _font; only the
            // texture differs. Dispose must therefore free just the texture of this copy and leave
            // the arrays to _font.
            _shadowFont = _font;
            _shadowFont.Texture = baked;
            _hasShadowFont = true;
        }
        // Without a font path, or when its metrics cannot be read, the rough measurer steps in, so
        // Measurer is never null.
        Measurer = (path != null ? (ITextMeasurer?)FontMetrics.TryLoad(path, log) : null) ?? RoughTextMeasurer.Instance;
    }

    public void Draw(UiSystem ui)
    {
        ui.TextMeasurer = Measurer;
        float scale = ui.Scale;
        // Radial winds its triangles clockwise on screen, which culling would drop as back faces.
        Rlgl.DisableBackfaceCulling();
        foreach (var r in ui.DrawOrder)
        {
            var o = r.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var rect = new Rectangle(r.ScreenRect.X, r.ScreenRect.Y, r.ScreenRect.W, r.ScreenRect.H);
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.Enabled || c.IsDestroyed) continue;
                switch (c)
                {
                    case UiPanel p: Panel(p, rect, scale); break;
                    case UiImage img: Image(img, rect); break;
                    case UiRawImage raw: Raw(raw, rect); break;
                    case UiSlider s: Slider(s, rect, scale); break;
                    case UiButton b: Button(b, rect, scale); break;
                    case UiLines l: Lines(l, rect, scale); break;
                    case UiArrow a: Arrow(a, rect); break;
                }
            }
            // Text gets a second pass so that it lies over the element's own shapes whatever the
            // order of its components. Elements later in the draw order can still cover it.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiText t && t.Enabled && !t.IsDestroyed) Text(ui, t, r.ScreenRect);
        }
        // Queued triangles take the GL state in force when they are flushed, so the flush has to
        // come before culling is switched back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Panel(UiPanel p, Rectangle r, float scale)
    {
        if (p.Roundness > 0f)
        {
            Raylib_cs.Raylib.DrawRectangleRounded(r, Math.Clamp(p.Roundness, 0f, 1f), 10, RaylibSceneRenderer.ToR(p.Color));
            if (p.Border is { } b)
                Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(r, Math.Clamp(p.Roundness, 0f, 1f), 10, MathF.Max(1f, 2f * scale), RaylibSceneRenderer.ToR(b));
        }
        else
        {
            Raylib_cs.Raylib.DrawRectangleRec(r, RaylibSceneRenderer.ToR(p.Color));
            if (p.Border is { } b) Raylib_cs.Raylib.DrawRectangleLinesEx(r, MathF.Max(1f, 2f * scale), RaylibSceneRenderer.ToR(b));
        }
    }

    private void Image(UiImage img, Rectangle r)
    {
        float fill = img.FillAmount;
        // Besides skipping invisible images, this keeps Vertex from dividing by a zero width or
        // height.
        if (fill <= 0f || r.Width <= 0 || r.Height <= 0) return;
        var tint = RaylibSceneRenderer.ToR(img.Color);
        var tex = img.Texture != null ? TextureCache.GetFlat(img.Texture) : TextureCache.White;
        switch (img.FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Target and source are cut by the same fraction, so the picture is uncovered from
                // the left and not squeezed: at fill 0.25 a 200 pixel wide element shows 50
                // pixels, taken from the first 16 columns of a 64 pixel texture.
                var dst = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
                var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
                break;
            }
            case FillMethod.Vertical:
            {
                // Grows from the bottom edge. With Y 20, height 100 and fill 0.3, h is 30, the
                // target starts at 90 and the source at 0.7 of the texture's height.
                float h = r.Height * fill;
                var dst = new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
                var src = new Rectangle(0, tex.Height * (1f - fill), tex.Width, tex.Height * fill);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
                break;
            }
            default:
                Radial(tex, r, fill, tint);
                break;
        }
    }

    /// <summary>A clockwise wedge from twelve o'clock, clipped to the rectangle, textured by position.</summary>
    private void Radial(Texture2D tex, Rectangle r, float fill, RColor tint)
    {
        if (fill >= 0.999f)
        {
            Raylib_cs.Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), r, Vector2.Zero, 0f, tint);
            return;
        }
        // The step count follows the swept angle: fill 0.25 gives 17 steps over 90 degrees. Two is
        // the least, for thin wedges.
        int steps = Math.Max(2, (int)(64 * fill) + 1);
        if (_fan.Length < steps + 1) _fan = new Vector2[steps + 1];
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.Tau * fill * i / steps;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            // Walk out from the centre to the rectangle's edge along d.
            float tx = MathF.Abs(d.X) > 1e-6f ? r.Width * 0.5f / MathF.Abs(d.X) : float.MaxValue;
            // A direction along one axis never meets the sides parallel to it; MaxValue avoids the
            // division by zero and lets the other distance win. In a 100x60 rectangle at 45
            // degrees tx is 70.7 and ty 42.4, so the point lands on the top edge, 30 right of the
            // centre and 30 above it.
            float ty = MathF.Abs(d.Y) > 1e-6f ? r.Height * 0.5f / MathF.Abs(d.Y) : float.MaxValue;
            _fan[i] = c + d * MathF.Min(tx, ty);
        }
        // The texture goes after Begin: a change of primitive starts a new batch entry with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < steps; i++)
        {
            Vertex(c, r); Vertex(_fan[i], r); Vertex(_fan[i + 1], r);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    private static void Vertex(Vector2 p, Rectangle r)
    {
        // Coordinates are relative to the whole rectangle, not the wedge, so the picture stays
        // still while the wedge sweeps over it.
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Raw(UiRawImage raw, Rectangle r)
    {
        if (raw.Texture == null) return;
        var tex = TextureCache.GetFlat(raw.Texture);
        var (sx, sy, sw, sh) = raw.Source;
        // Source is in fractions of the texture, turned into texels here: 0.25 of a 1024 wide
        // texture is 256.
        var source = new Rectangle(sx * tex.Width, sy * tex.Height, sw * tex.Width, sh * tex.Height);
        if (raw.Rotation == 0f)
        {
            Raylib_cs.Raylib.DrawTexturePro(tex, source, r, Vector2.Zero, 0f, RaylibSceneRenderer.ToR(raw.Color));
            return;
        }
        // Turned: a square a diagonal across, drawn about the centre and cut to the element.
        Rlgl.DrawRenderBatchActive();
        // The scissor acts when the batch is drawn, not when shapes are queued. Earlier shapes are
        // therefore flushed before it starts, and the turned quad before it ends.
        Raylib_cs.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        // Just over the square root of two: a square enlarged this much still covers its old
        // outline when turned by 45 degrees, the worst case.
        const float grow = 1.4143f;
        // The source grows about its own centre by the same factor as the target, which keeps the
        // picture's scale equal to the unturned case. A 512 wide source becomes about 724,
        // starting 106 earlier.
        var wide = new Rectangle(source.X - source.Width * (grow - 1f) * 0.5f, source.Y - source.Height * (grow - 1f) * 0.5f, source.Width * grow, source.Height * grow);
        // X and Y hold the centre here, because DrawTexturePro places the origin passed below,
        // half the size, at that point and turns about it.
        var dest = new Rectangle(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, r.Width * grow, r.Height * grow);
        Raylib_cs.Raylib.DrawTexturePro(tex, wide, dest, new Vector2(dest.Width * 0.5f, dest.Height * 0.5f), raw.Rotation, RaylibSceneRenderer.ToR(raw.Color));
        Rlgl.DrawRenderBatchActive();
        Raylib_cs.Raylib.EndScissorMode();
    }

    private static void Slider(UiSlider s, Rectangle r, float scale)
    {
        Raylib_cs.Raylib.DrawRectangleRounded(r, 0.5f, 8, RaylibSceneRenderer.ToR(s.Background));
        float span = s.MaxValue - s.MinValue;
        // An empty or reversed range gives 0 instead of a division by zero. The result is not
        // clamped, so Value is expected to lie between MinValue and MaxValue.
        float t = span > 0f ? (s.Value - s.MinValue) / span : 0f;
        if (t > 0f)
        {
            // Never narrower than it is tall, so a small value keeps its rounded shape: a 200x20
            // track at 0.05 gets 20 pixels, not 10.
            var f = new Rectangle(r.X, r.Y, MathF.Max(r.Height, r.Width * t), r.Height);
            Raylib_cs.Raylib.DrawRectangleRounded(f, 0.5f, 8, RaylibSceneRenderer.ToR(s.Fill));
        }
        if (s.Interactable)
        {
            var knob = new Vector2(r.X + r.Width * t, r.Y + r.Height * 0.5f);
            float rad = MathF.Max(r.Height * 0.8f, 6f * scale);
            Raylib_cs.Raylib.DrawCircleV(knob, rad, new RColor(245, 245, 245, 255));
            Raylib_cs.Raylib.DrawCircleLinesV(knob, rad, new RColor(0, 0, 0, 90));
        }
    }

    private static void Lines(UiLines l, Rectangle r, float scale)
    {
        foreach (var s in l.Strokes)
        {
            if (!s.Visible || s.Count < 2) continue;
            var col = RaylibSceneRenderer.ToR(s.Color);
            // A relative width is a fraction of the element's width, so it grows with the element
            // (0.01 of 300 is 3 pixels); otherwise it follows the UI scale.
            float w = MathF.Max(1f, s.RelativeWidth ? s.Width * r.Width : s.Width * scale);
            var pts = s.Points;
            // Count may be less than the array's length, as in a partly filled buffer, and must
            // not run past its end.
            int n = Math.Min(s.Count, pts.Length);
            var prev = At(pts[0], r);
            for (int i = 1; i < n; i++)
            {
                var p = At(pts[i], r);
                Raylib_cs.Raylib.DrawLineEx(prev, p, w, col);
                // Separate thick segments leave a gap on the outside of a bend; a disc as wide as
                // the line fills it. Thin lines skip the cost.
                if (w > 2.5f) Raylib_cs.Raylib.DrawCircleV(p, w * 0.5f, col);
                prev = p;
            }
        }
    }

    private static Vector2 At(Vector2 uv, Rectangle r) => new(r.X + uv.X * r.Width, r.Y + uv.Y * r.Height);

    private static void Arrow(UiArrow a, Rectangle r)
    {
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float h = MathF.Min(r.Width, r.Height) * 0.5f;
        float rad = a.Angle * MathF.PI / 180f;
        // With Y pointing down this turns clockwise for positive angles: at 90 degrees the tip (0,
        // -h) moves to (h, 0) and points right.
        Vector2 Rot(float x, float y) => c + new Vector2(x * MathF.Cos(rad) - y * MathF.Sin(rad), x * MathF.Sin(rad) + y * MathF.Cos(rad));
        // Tip up, two back corners and a notch, wound counter-clockwise on screen as raylib wants.
        var tip = Rot(0f, -h);
        var left = Rot(-h * 0.75f, h * 0.85f);
        var notch = Rot(0f, h * 0.4f);
        var right = Rot(h * 0.75f, h * 0.85f);
        // Drawn before the fill, which then covers the inner half of the lines.
        if (a.Outline is { } o)
        {
            var oc = RaylibSceneRenderer.ToR(o);
            Raylib_cs.Raylib.DrawLineEx(tip, left, 2f, oc);
            Raylib_cs.Raylib.DrawLineEx(left, notch, 2f, oc);
            Raylib_cs.Raylib.DrawLineEx(notch, right, 2f, oc);
            Raylib_cs.Raylib.DrawLineEx(right, tip, 2f, oc);
        }
        var col = RaylibSceneRenderer.ToR(a.Color);
        // The shape is concave at the notch, so it is split from tip to notch; both halves then
        // stay inside the outline.
        Raylib_cs.Raylib.DrawTriangle(tip, left, notch, col);
        Raylib_cs.Raylib.DrawTriangle(tip, notch, right, col);
    }

    private static void Button(UiButton b, Rectangle r, float scale)
    {
        // The order sets the priority: disabled beats pressed, pressed beats hover.
        var col = !b.Interactable ? b.Disabled : b.IsPressed ? b.Pressed : b.IsHovered ? b.Hover : b.Normal;
        // A pressed button moves down and loses its drop shadow, so it seems to sink.
        var rr = b.IsPressed ? new Rectangle(r.X, r.Y + 2f * scale, r.Width, r.Height) : r;
        if (!b.IsPressed)
            Raylib_cs.Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y + 3f * scale, r.Width, r.Height), 0.35f, 10, new RColor(0, 0, 0, 70));
        Raylib_cs.Raylib.DrawRectangleRounded(rr, 0.35f, 10, RaylibSceneRenderer.ToR(col));
        if (b.IsHovered && b.Interactable)
            Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rr, 0.35f, 10, MathF.Max(1f, 2f * scale), new RColor(255, 255, 255, 150));
    }

    /// <summary>
    /// Draws a text where the UI system placed it, character by character with the measurer's advances, so the
    /// window shows exactly the lines and sizes the headless host computes.
    /// </summary>
    private void Text(UiSystem ui, UiText t, (float X, float Y, float W, float H) rect)
    {
        if (string.IsNullOrEmpty(t.Text)) return;
        var placed = ui.PlaceText(t, rect);
        float size = placed.Size;
        // Looks on the text's own object, then its direct parent only; a label nested deeper does
        // not dim with its button.
        var owner = t.SceneObject.GetComponent<UiButton>() ?? t.SceneObject.Parent?.GetComponent<UiButton>();
        var color = t.Color;
        if (owner != null && !owner.Interactable) color = color.WithAlpha(color.A * 0.6f);
        var tint = RaylibSceneRenderer.ToR(color);
        // Taken after the dimming, so the shadow fades with the text: opaque text on a disabled
        // button drops to 0.6 and its shadow from 150 to 90.
        var shadow = new RColor(0, 0, 0, (int)(150 * color.A));
        float off = MathF.Max(1f, size / 18f);
        for (int i = 0; i < placed.Lines.Count; i++)
        {
            var at = placed.Lines[i].Rect;
            var pos = new Vector2(MathF.Round(at.X), MathF.Round(at.Y));
            if (t.Shadow && _hasShadowFont)
            {
                // The shadow comes with the glyph texture, so a single run is enough and neither
                // off nor shadow is used.
                DrawRun(_shadowFont, placed.LineText(i), pos, size, placed.Spacing, tint);
                continue;
            }
            if (t.Shadow) DrawRun(_font, placed.LineText(i), pos + new Vector2(off, off), size, placed.Spacing, shadow);
            DrawRun(_font, placed.LineText(i), pos, size, placed.Spacing, tint);
        }
    }

    private void DrawRun(Font font, ReadOnlySpan<char> run, Vector2 pen, float size, float spacing, RColor tint)
    {
        foreach (char c in run)
        {
            if (c != ' ') Raylib_cs.Raylib.DrawTextCodepoint(font, c, pen, size, tint);
            // Advancing by the measurer rather than the font's own widths keeps glyphs where the
            // layout expects them. Spaces draw nothing but still move the pen, which is a by-value
            // copy, so the caller's position is untouched.
            pen.X += Measurer.Advance(c, size) + spacing;
        }
    }

    public void Dispose()
    {
        if (_hasShadowFont) Raylib_cs.Raylib.UnloadTexture(_shadowFont.Texture);
        if (_ownFont) Raylib_cs.Raylib.UnloadFont(_font);
    }
}
