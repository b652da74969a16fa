namespace Brimhollow.Platform;

/// <summary>
/// Lines drawn over its rectangle at the screen's own resolution (maps: roads, a route), with round
/// joins. Strokes are drawn in list order.
/// </summary>
public sealed class UiLines : Component
{
    public List<UiStroke> Strokes { get; } = new();
}
