namespace Brimhollow;

/// <summary>
/// The player's fuel: ticks left of the tank in use, the main tank's level, the extra tank (a rewarded video's
/// second tank, burnt first) and whether a refill is running. Owned by the game flow; the gauges copy from it.
/// Levels are 0 … 1.
/// </summary>
public sealed class FuelTank
{
    private float _level = 1f;
    private float _extra;

    /// <summary>Ticks left before the tank in use is empty (one tick a second of game time).</summary>
    public int Ticks { get; set; }

    /// <summary>Level of the main tank.</summary>
    public float Level
    {
        get => _level;
        set => _level = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Level of the extra tank; 0 when there is none.</summary>
    public float Extra
    {
        get => _extra;
        set => _extra = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The extra tank is the one burning.</summary>
    public bool OnExtra { get; set; }

    /// <summary>The tank ran dry and is filling up on the fuel-end panel.</summary>
    public bool Refilling { get; set; }

    /// <summary>What the small icon beside the gauge shows: it stays empty while a refill runs and is full once it ends.</summary>
    public float IconLevel => Refilling ? 0f : Level;
}
