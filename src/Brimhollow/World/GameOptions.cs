
namespace Brimhollow;

/// <summary>What the host tells the game scene when it builds it. Store addresses are settings, not code.</summary>
public sealed record GameOptions(string DataDir, bool Autopilot = false)
{
    /// <summary>The world file; the shipped city when null.</summary>
    public string? WorldFile { get; init; }
    /// <summary>The game plays itself through the missions (implies the autopilot); seconds of game time it may take.</summary>
    public float? AutoPlaySeconds { get; init; }
    /// <summary>Seconds the autoplay leaves an offer or result panel up before it presses on.</summary>
    public float AutoPlayReadSeconds { get; init; }
    /// <summary>The missions the autoplay plays; every playable one when empty.</summary>
    public IReadOnlyList<int> AutoPlayMissions { get; init; } = [];
    /// <summary>The light the city is shown in.</summary>
    public TimeOfDay TimeOfDay { get; init; } = TimeOfDay.Day;
    /// <summary>Seconds of game time a whole day takes, starting from <see cref="TimeOfDay"/>; 0 holds that hour still.</summary>
    public float DayLengthSeconds { get; init; } = DayCycle.DefaultDayLengthSeconds;
    /// <summary>Whether the police come after a player who runs riot.</summary>
    public bool Police { get; init; } = true;
    /// <summary>Show the time of day kept in the player's settings instead of <see cref="TimeOfDay"/> (no --time-of-day given).</summary>
    public bool TimeOfDayFromSettings { get; init; }
    public string StorePageUrl { get; init; } = "https://store.brimhollow.example/game";
    public string DeveloperPageUrl { get; init; } = "https://store.brimhollow.example/developer";

    /// <summary>Cross-promotion: the feed address (--promo-feed), the cache's write permission and test stand-ins.</summary>
    public PromoSettings? Promo { get; init; }
    /// <summary>
    /// How the ad stand-ins behave. Tools that build the scene (benches, tests) get no ads and no consent
    /// panel unless they ask; the executable passes its --ads option.
    /// </summary>
    public Brimhollow.AdsMode Ads { get; init; } = Brimhollow.AdsMode.None;

    /// <summary>A recorded drive to play back: the self-play stays out and its place is kept for the recorded presses.</summary>
    public InputPlayback? Playback { get; init; }

    /// <summary>The run's recording, when the host keeps one: every drive is then kept in the data folder's replays.</summary>
    public InputRecorder? Recorder { get; init; }

    /// <summary>Where the host shows a replay (a viewer of its own); without one the Replay controls are not offered.</summary>
    public IReplayViewer? ReplayViewer { get; init; }

    /// <summary>The time trials file; the shipped one when null.</summary>
    public string? RacesFile { get; init; }

    /// <summary>The ad settings file; the shipped one when null.</summary>
    public string? AdsFile { get; init; }
}
