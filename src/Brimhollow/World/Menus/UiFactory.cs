using System.Numerics;
using System.Reflection;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Makes UI objects in the house style and binds controls to the controller's operations by name.</summary>
public sealed class UiFactory(Scene scene, canvas_handler handler)
{
    public Scene Scene { get; } = scene;
    public canvas_handler Handler { get; } = handler;

    /// <summary>An empty element filling its parent, with margins.</summary>
    public SceneObject Group(string name, SceneObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = Scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Stretch(Vector2.Zero, Vector2.One, left, top, right, bottom));
        return o;
    }

    /// <summary>An element of a fixed size about an anchor point of its parent.</summary>
    public SceneObject Element(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = Scene.CreateObject(name, parent);
        o.AddComponent<UiRect>(r => r.Place(anchor, offset, size));
        return o;
    }

    public SceneObject Panel(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, bool border = false)
    {
        var o = Element(name, parent, anchor, offset, size);
        o.AddComponent<UiPanel>(p =>
        {
            p.Color = color;
            p.Roundness = 0.12f;
            if (border) p.Border = UiTheme.DialogBorder;
        });
        return o;
    }

    public SceneObject Backdrop(string name, SceneObject parent, Color color)
    {
        var o = Group(name, parent);
        o.AddComponent<UiPanel>(p => { p.Color = color; p.Roundness = 0f; });
        return o;
    }

    public UiText Text(string name, SceneObject parent, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = Element(name, parent, anchor, offset, box);
        return o.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Align = align;
            t.Color = color ?? UiTheme.Text;
        });
    }

    /// <summary>Text filling its parent.</summary>
    public UiText Label(string name, SceneObject parent, string text, float size, TextAlign align = TextAlign.Center, Color? color = null)
    {
        var o = Group(name, parent);
        return o.AddComponent<UiText>(t =>
        {
            t.Text = text;
            t.FontSize = size;
            t.Align = align;
            t.Color = color ?? UiTheme.Text;
        });
    }

    public UiImage Image(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color,
        FillMethod fill = FillMethod.Horizontal)
    {
        var o = Element(name, parent, anchor, offset, size);
        return o.AddComponent<UiImage>(i => { i.Color = color; i.FillMethod = fill; });
    }

    /// <summary>A gauge: a dark track with a fill image on top; returns the fill image.</summary>
    public UiImage Gauge(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var track = Panel(name, parent, anchor, offset, size, UiTheme.GaugeBack);
        var fill = Group("Fill", track, 3, 3, 3, 3);
        return fill.AddComponent<UiImage>(i => { i.Color = color; i.FillMethod = FillMethod.Horizontal; });
    }

    /// <summary>
    /// A control bound to the controller's operation of that name, with its caption; <paramref name="action"/>
    /// names the input action whose keys and pad buttons press it (as the bindings say, so a remap reaches it).
    /// The action's first key is shown in the control's corner, or <paramref name="keyHint"/> for a key the game
    /// flow handles itself (Escape, the back key).
    /// </summary>
    public UiButton Button(string name, SceneObject parent, string caption, string operation, Vector2 anchor, Vector2 offset,
        Vector2? size = null, ButtonStyle style = ButtonStyle.Neutral, float fontSize = UiTheme.Body, InputAction? action = null,
        string? keyHint = null)
        => Button(name, parent, caption, Handler, operation, anchor, offset, size, style, fontSize, action, keyHint);

    /// <summary>A control bound to the operation of that name on another component (a panel's own component).</summary>
    public UiButton Button(string name, SceneObject parent, string caption, Component target, string operation, Vector2 anchor, Vector2 offset,
        Vector2? size = null, ButtonStyle style = ButtonStyle.Neutral, float fontSize = UiTheme.Body, InputAction? action = null,
        string? keyHint = null)
    {
        var o = Element(name, parent, anchor, offset, size ?? new Vector2(UiTheme.ButtonWidth, UiTheme.ButtonHeight));
        var b = o.AddComponent<UiButton>(b =>
        {
            (b.Normal, b.Hover) = style switch
            {
                ButtonStyle.Good => (UiTheme.Good, UiTheme.GoodHover),
                ButtonStyle.Danger => (UiTheme.Danger, UiTheme.DangerHover),
                _ => (UiTheme.Neutral, UiTheme.NeutralHover),
            };
            b.Action = action;
        });
        Bind(b, target, operation);
        Label("Label", o, caption, fontSize);
        KeyHintOf(o, size, action, keyHint);
        return b;
    }

    /// <summary>The key that presses a control, in its top right corner (kept up to date with the bindings).</summary>
    private void KeyHintOf(SceneObject o, Vector2? size, InputAction? action, string? keyHint)
    {
        if (action == null && keyHint == null) return;
        var box = size ?? new Vector2(UiTheme.ButtonWidth, UiTheme.ButtonHeight);
        float h = MathF.Min(22f, box.Y * 0.42f);
        var text = Text("KeyHint", o, keyHint ?? "", h * 0.8f, new Vector2(1f, 0f), new Vector2(-6f - 29f, 2f + h * 0.5f), new Vector2(58f, h), TextAlign.Right, UiTheme.TextDim);
        text.SceneObject.AddComponent<KeyHint>(k => { k.Action = keyHint == null ? action : null; k.Label = text; });
    }

    /// <summary>A control in the house style that calls <paramref name="onClick"/> (for screens with a controller of their own).</summary>
    public UiButton Button(string name, SceneObject parent, string caption, Action onClick, Vector2 anchor, Vector2 offset,
        Vector2? size = null, ButtonStyle style = ButtonStyle.Neutral, float fontSize = UiTheme.Body, InputAction? action = null)
    {
        var o = Element(name, parent, anchor, offset, size ?? new Vector2(UiTheme.ButtonWidth, UiTheme.ButtonHeight));
        var b = o.AddComponent<UiButton>(b =>
        {
            (b.Normal, b.Hover) = style switch
            {
                ButtonStyle.Good => (UiTheme.Good, UiTheme.GoodHover),
                ButtonStyle.Danger => (UiTheme.Danger, UiTheme.DangerHover),
                _ => (UiTheme.Neutral, UiTheme.NeutralHover),
            };
            b.Action = action;
        });
        b.Clicked += onClick;
        Label("Label", o, caption, fontSize);
        KeyHintOf(o, size, action, null);
        return b;
    }

    /// <summary>Binds a control to a public operation of the controller; a wrong name fails when the menus are built.</summary>
    public void Bind(UiButton button, string operation) => Bind(button, Handler, operation);

    /// <summary>Binds a control to a public operation of <paramref name="target"/>; a wrong name fails when the menus are built.</summary>
    public static void Bind(UiButton button, Component target, string operation)
    {
        var mi = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)
                 ?? throw new InvalidOperationException($"The control '{button.Name}' names '{operation}', which {target.GetType().Name} does not have.");
        button.Clicked += mi.CreateDelegate<Action>(target);
    }
}
