namespace Brimhollow;

/// <summary>
/// A place the missions name, built so a player knows it when he sees it: "beach" (umbrellas and
/// loungers on the sand), "depot" (the cylinder depot's tanks in a yard), "safehouse" (the police
/// yard, a safe place). Heading in degrees, clockwise from +z seen from above.
/// </summary>
public sealed class WorldLandmark
{
    public required string Kind { get; set; }
    /// <summary>The place's own name ("Brimhollow Beach"), as maps and races name it.</summary>
    public string? Name { get; set; }
    public float X { get; set; }
    public float Z { get; set; }
    public float Yaw { get; set; }
}
