namespace Brimhollow;

/// <summary>How a path crosses a junction.</summary>
public enum LaneMovement
{
    Straight,
    Left,
    Right,
}
