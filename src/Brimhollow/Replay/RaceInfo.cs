namespace Brimhollow;

/// <summary>
/// A time trial as assets/races.json gives it: its name, the landmarks it runs between (by name: the landmark's
/// kind in today's city) and its medal times in seconds. Its checkpoints are not in the file: they are laid
/// along the route over the lanes when the city is built, so a race survives a new city.
/// </summary>
public sealed class RaceInfo
{
    public required string Name { get; set; }
    public required string From { get; set; }
    public required string To { get; set; }
    public float Gold { get; set; }
    public float Silver { get; set; }
    public float Bronze { get; set; }

    /// <summary>"gold", "silver", "bronze" or "" for a time.</summary>
    public string MedalFor(float seconds) => seconds <= Gold ? "gold" : seconds <= Silver ? "silver" : seconds <= Bronze ? "bronze" : "";
}
