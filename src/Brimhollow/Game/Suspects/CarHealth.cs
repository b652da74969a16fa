using System.Collections;
using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The health of the car mission 10 destroys: every ram by the player takes 10, the bar turns yellow
/// at 60 and red below 40, and at 0 the mission is passed 2 s later (the player's car frozen, the
/// passed panel, 1500 coins) and the car is gone. Showing the car again heals it. Main thread only.
/// </summary>
public sealed class CarHealth : Component
{
    public const int Full = 100;
    public const int PerHit = 10;

    public int Health = Full;
    public UiSlider? slider;
    public UiImage? fillcolor;

    public static readonly Color Green = new(0.2f, 0.8f, 0.3f);
    public static readonly Color Yellow = new(0.95f, 0.8f, 0.15f);
    public static readonly Color Red = new(0.9f, 0.2f, 0.15f);

    public bool Destroying => _destruction != null;

    private GameTask? _destruction;
    private static readonly WaitSeconds Step = Wait.Seconds(1f);

    public override void OnEnabled()
    {
        Health = Full;
        if (slider != null) slider.Value = 1f;
        if (fillcolor != null) fillcolor.Color = Green;
        // A car put back while its destruction was under way (the player left the mission in those 2 s)
        // must not be taken away, nor pay, afterwards.
        if (_destruction != null) StopTask(_destruction);
        _destruction = null;
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (other == null || !other.CompareTag("Player")) return;
        Health -= PerHit;
        float v = Health / (float)Full;
        if (slider != null) slider.Value = Math.Clamp(v, 0f, 1f);
        if (fillcolor != null) fillcolor.Color = ColorFor(v);
        Log.Message(v.ToString(CultureInfo.InvariantCulture));
        var booster = Scene.Single<Booster>();
        if (Health <= 0 && booster != null && !booster.onetimeAdShow && _destruction == null)
            _destruction = StartTask(Destruction());
    }

    /// <summary>Green above 0.6, yellow from 0.4 to 0.6, red below 0.4.</summary>
    public static Color ColorFor(float v) => v > 0.6f ? Green : v >= 0.4f ? Yellow : Red;

    private IEnumerator Destruction()
    {
        yield return Step;
        Scene.Single<Booster>()?.Freeze(true);
        yield return Step;
        var flow = Scene.Single<canvas_handler>();
        if (flow != null)
        {
            flow.MissionDecided(MissionOutcome.SuspectStopped);
            flow.TargetDestroyed(MissionCatalogue.Reward);
        }
        else Scene.Store?.AddInt(SavedKeys.Coins, MissionCatalogue.Reward);
        SceneObject.SetActive(false);
        Scene.Single<Booster>()?.Decide(MissionResult.Passed);
    }
}
