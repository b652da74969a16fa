namespace Brimhollow.Platform;

/// <summary>
/// The calendar time, for the few things that outlive a run (file ages of the banner cache). Game
/// logic counts game time instead; tests hand in a clock of their own.
/// </summary>
public abstract class WallClock
{
    /// <summary>The machine's clock.</summary>
    public static WallClock System { get; } = new SystemWallClock();

    public abstract DateTime UtcNow { get; }

    private sealed class SystemWallClock : WallClock
    {
        public override DateTime UtcNow => TimeProvider.System.GetUtcNow().UtcDateTime;
    }
}
