using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- the mission loop a player sees: what an offer asks, what a pass took, retry, the list ---------

    /// <summary>Under the offer's story: time limit, reward, what to collect, the best time so far.</summary>
    public UiText? MissionTerms;
    /// <summary>On the passed panel, under the result line that names the reward: the time taken and the best time.</summary>
    public UiText? PassedDetails;
    /// <summary>The pause panel's retry control, shown only while a mission runs.</summary>
    public SceneObject? PauseRetryButton;
    /// <summary>The mission list screen.</summary>
    public MissionList? MissionListScreen;

    /// <summary>
    /// A giver the player asked the map to lead to ("Show on map" in the mission list); the route goes there
    /// while no mission runs, and is forgotten once the car reaches it or a mission gets under way.
    /// </summary>
    public SceneObject? MissionDestination { get; set; }

    /// <summary>Within this distance of the giver (world units) the asked-for route is done.</summary>
    public const float DestinationReached = 12f;

    public static bool IsMissionPassed(KeyValueStore store, int number) => store.GetInt(SavedKeys.MissionPassedKey(number)) == 1;

    /// <summary>The shortest pass of mission <paramref name="number"/>, seconds; 0 when it has not been passed.</summary>
    public static float BestSeconds(KeyValueStore store, int number) => store.GetFloat(SavedKeys.MissionBestKey(number));

    /// <summary>"1:42" (minutes and whole seconds).</summary>
    public static string Clock2(float seconds)
    {
        int s = Math.Max(0, (int)MathF.Round(seconds));
        return string.Create(CultureInfo.InvariantCulture, $"{s / 60}:{s % 60:00}");
    }

    private void ShowOfferTerms(int number)
    {
        if (MissionTerms == null || MissionCatalogue.ByNumber(number) is not { } mission) return;
        string limit = mission.Timed ? $"Time limit {Clock2(MissionCatalogue.CountdownMinutes * 60f)}" : "No time limit";
        string text = string.Create(CultureInfo.InvariantCulture, $"{limit}   Reward {MissionCatalogue.Reward:N0} coins\n{mission.Goal}");
        float best = BestSeconds(Store, number);
        if (best > 0f) text += "   Best " + Clock2(best);
        MissionTerms.Text = text;
    }

    /// <summary>A pass of the running mission: kept as passed, its time against the best, the passed panel's line.</summary>
    private void RecordPass()
    {
        int n = Run.Id;
        float taken = Run.UnderwaySince is { } since ? (float)(Clock.Time - since) : 0f;
        Run.LastPassSeconds = taken;
        float best = 0f;
        if (MissionCatalogue.ByNumber(n) != null)
        {
            Store.SetInt(SavedKeys.MissionPassedKey(n), 1);
            best = BestSeconds(Store, n);
            if (taken > 0f && (best <= 0f || taken < best))
            {
                best = taken;
                Store.SetFloat(SavedKeys.MissionBestKey(n), taken);
            }
        }
        if (PassedDetails != null)
            PassedDetails.Text = string.Create(CultureInfo.InvariantCulture,
                $"Time {Clock2(taken)}   Best {Clock2(best > 0f ? best : taken)}");
    }

    /// <summary>
    /// The retry control (failed panel, pause panel during a mission): the mission is put away as a continue
    /// would (its items, clock and suspect car back as they were), the car set at rest in its giver, and the
    /// mission taken again at once, as if its offer had been accepted there.
    /// </summary>
    public void RetryMission()
    {
        var mission = MissionCatalogue.ByNumber(Run.Id);
        var car = PlayerVehicle;
        var giver = mission == null ? null : Missions?.Transform.Find(mission.GiverName)?.SceneObject;
        if (mission == null || car == null || giver == null) return;
        if (IsShown(Pause_Panel)) Pause_Resume();
        ContinuemissionPassed(); // the click, the panels, the countdown, the suspect car and the items
        SetActive(MissionPassedPanel, false);
        SetActive(CongratesPanel, false);
        SetActive(GamePlay, true);
        SetActive(Map, true);
        CancelPendingPass();

        var at = giver.Transform.Position;
        float yaw = car.Transform.EulerAngles.Y;
        var map = Traffic?.ActiveMapTrafficData;
        if (map != null && RoadRescue.TryFindLanePlace(Scene, map, at, car.SceneObject, out _, out float laneYaw)) yaw = laneYaw;
        car.Place(at, yaw);

        // Accepted at once: the car's giver check starts the mission on its next physics step in the giver.
        Run.Decided = false;
        Scene.Single<Booster>()?.AcceptedAt(giver, mission.Number);
        Store.SetInt(SavedKeys.FuelEnd, 1);
        SetActive(FuelPanel1, false);
        MissionDestination = null;
        Log.Message(string.Create(CultureInfo.InvariantCulture, $"Mission {mission.Number} retried"));
    }

    /// <summary>A pass celebration still on its way (the car's delayed panels) must not show over the retried mission.</summary>
    private void CancelPendingPass()
    {
        var booster = Scene.Single<Booster>();
        if (booster == null) return;
        booster.CancelInvoke(nameof(Booster.Passedlevel));
        booster.CancelInvoke(nameof(Booster.ShowCongrates));
        booster.CancelInvoke(nameof(Booster.showpanel));
        booster.Freeze(false);
    }

    /// <summary>The pause panel shows retry only while a mission runs.</summary>
    private void ShowPauseRetry()
    {
        SetActive(PauseRetryButton, Run.Id > 0 && !Run.Decided && IsMissionShown(Run.Id - 1));
        StackPauseButtons();
    }

    /// <summary>The pause panel's column, top to bottom; the ones showing close up round the middle, so a hidden
    /// retry leaves no hole between resume and the rest.</summary>
    private static readonly string[] PauseColumn = ["ResumeButton", "PauseRetryButton", "PauseMissionsButton", "HomeButton", "PauseSettingsButton"];

    private const float PauseColumnPitch = 68f, PauseColumnMiddle = 6f;

    private void StackPauseButtons()
    {
        var box = PauseRetryButton?.Transform.Parent;
        if (box == null) return;
        var rects = new List<UiRect>(PauseColumn.Length);
        foreach (var name in PauseColumn)
        {
            var button = box.Find(name)?.SceneObject;
            if (button is { ActiveSelf: true } && button.GetComponent<UiRect>() is { } rect) rects.Add(rect);
        }
        float top = PauseColumnMiddle - (rects.Count - 1) * PauseColumnPitch * 0.5f;
        for (int i = 0; i < rects.Count; i++)
        {
            var r = rects[i];
            var size = r.OffsetMax - r.OffsetMin;
            r.Place(r.AnchorMin, new Vector2(0, top + i * PauseColumnPitch), size);
        }
    }

    /// <summary>
    /// "Show on map" of the mission list: the route of the map leads to the giver of mission <paramref name="number"/>
    /// while no mission runs (from the garage, on the next drive).
    /// </summary>
    public void ShowGiverOnMap(int number)
    {
        Click();
        var mission = MissionCatalogue.ByNumber(number);
        MissionDestination = mission == null ? null : Missions?.Transform.Find(mission.GiverName)?.SceneObject;
        // The map's own waypoint would otherwise keep the route: the player asked for the giver last.
        if (MissionDestination != null) Map?.GetComponent<Minimap>()?.ClearWaypoint();
    }

    /// <summary>The asked-for giver, until the car comes within reach of it.</summary>
    public SceneObject? RouteDestination(Vector3 car)
    {
        var d = MissionDestination;
        if (d == null || d.IsDestroyed) return null;
        if (Vector3.DistanceSquared(car, d.Transform.Position) < DestinationReached * DestinationReached)
        {
            MissionDestination = null;
            return null;
        }
        return d;
    }
}
