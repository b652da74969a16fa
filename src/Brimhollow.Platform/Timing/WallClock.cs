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
        // The one place the machine's clock is read; everything else is handed a WallClock.
#pragma warning disable RS0030
        public override DateTime UtcNow => TimeProvider.System.GetUtcNow().UtcDateTime;
#pragma warning restore RS0030
    }
}
