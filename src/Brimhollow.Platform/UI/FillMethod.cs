namespace Brimhollow.Platform;

public enum FillMethod
{
    /// <summary>Fills left to right.</summary>
    Horizontal,
    /// <summary>Fills bottom to top.</summary>
    Vertical,
    /// <summary>Fills clockwise from the top, like a dial.</summary>
    Radial360,
}
