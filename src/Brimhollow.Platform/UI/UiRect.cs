using System.Numerics;

namespace Brimhollow.Platform;

/// <summary>
/// Placement of a UI element inside its parent's rectangle, in reference pixels of a 1280x720 screen
/// (scaled with the window). Anchors are fractions of the parent (0,0 = top left, 1,1 = bottom right);
/// the offsets are added to the anchored corners. <see cref="Place"/> centres a size on one anchor point.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the top-left corner from the anchored top-left point.</summary>
    public Vector2 OffsetMin { get; set; } = new(-50, -50);

    /// <summary>Offset of the bottom-right corner from the anchored bottom-right point.</summary>
    public Vector2 OffsetMax { get; set; } = new(50, 50);

    /// <summary>Drawing order among siblings: higher draws later (on top).</summary>
    public int DrawOrder { get; set; }

    /// <summary>Sets anchors to one point and the size around it (pivot = centre of the size).</summary>
    public UiRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        OffsetMin = offset - size * 0.5f;
        OffsetMax = offset + size * 0.5f;
        return this;
    }

    /// <summary>Stretches between two anchor points with margins (left, top, right, bottom in pixels).</summary>
    public UiRect Stretch(Vector2 anchorMin, Vector2 anchorMax, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    /// <summary>A scene with UI gets its UI system in every host, so controls react the same headless.</summary>
    public override void OnCreate() => UiSystem.Install(Scene).Register(this);

    public override void OnDestroyed() => UiSystem.Find(Scene)?.Unregister(this);

    /// <summary>Screen rectangle in window pixels from the last layout (x, y, width, height).</summary>
    public (float X, float Y, float W, float H) ScreenRect { get; internal set; }
}
