using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- the mission run: what the car's Booster tells the flow ----------------------------------
    // The car reports what happens to it (an offer, a start, an item, a finish, a loss); the flow keeps the
    // run's state and owns every panel, text and countdown that shows it.

    /// <summary>The mission offered or played now.</summary>
    public MissionRun Run { get; } = new();

    /// <summary>Whether mission object <paramref name="index"/> (the mission's number − 1) is shown.</summary>
    public bool IsMissionShown(int index) => IsShown(MissionAt(index));

    /// <summary>Whether <paramref name="o"/> belongs to mission object <paramref name="index"/>.</summary>
    public bool IsPartOfMission(SceneObject o, int index)
    {
        var mission = MissionAt(index);
        for (var t = o.Transform; t != null && mission != null; t = t.Parent)
            if (t.SceneObject == mission) return true;
        return false;
    }

    /// <summary>The car stopped in the giver of mission <paramref name="number"/>: its story and the offer are shown.</summary>
    public void Offer(int number)
    {
        if (MissionStory != null && MissionCatalogue.ByNumber(number) is { } mission) MissionStory.Text = mission.Story;
        ShowOfferTerms(number);
        SetActive(Mission_Confirmation, true);
    }

    /// <summary>The car left the giver with the offer still up: the offer goes.</summary>
    public void OfferWithdrawn() => SetActive(Mission_Confirmation, false);

    /// <summary>
    /// The accepted mission is starting (again in every physics step until its givers are hidden): its object is
    /// shown, the countdown set, its instructions and counter written.
    /// </summary>
    public void MissionStarting(MissionInfo mission)
    {
        SetActive(MissionAt(mission.ObjectIndex), true);
        Run.Id = mission.Number;
        Run.Counter = 0;
        minutes = MissionCatalogue.CountdownMinutes;
        seconds = 0f;
        levelStart = mission.Timed;
        // The clock reads the full time through the start delay, not what the last mission left on it.
        _countdownLabel.Show(_text, minutes, seconds);
        if (Instructions != null) Instructions.Text = mission.Instructions;
        if (mission.IsCounter && _countertext != null) _countertext.Text = "0" + mission.CounterSuffix;
    }

    /// <summary>The start delay is over: the givers are put away while the mission runs.</summary>
    public void MissionUnderway()
    {
        SetActive(Missions, false);
        Run.UnderwaySince = Clock.Time;
        MissionDestination = null; // the route now goes to the mission's own targets
    }

    /// <summary>The mission's banner of instructions shown or hidden.</summary>
    public void ShowMissionBanner(bool on) => SetActive(InstructionsGamePlay, on);

    /// <summary>An item of the running counter mission was collected: the pickup sound.</summary>
    public void ItemCollected(string clip) => Source?.PlayOneShot(clip);

    /// <summary>The counter of the shown counter mission <paramref name="mission"/> shows <paramref name="count"/>.</summary>
    public void ShowCount(MissionInfo mission, int count)
    {
        if (_countertext != null) _countertext.Text = count.ToString(CultureInfo.InvariantCulture) + mission.CounterSuffix;
    }

    /// <summary>
    /// The running mission is passed (the finish point reached, the last item collected): the reward is paid and
    /// the countdown stops; the car's celebration shows the panels after it (<see cref="ShowCongratulations"/>).
    /// </summary>
    public void MissionPassed(int reward)
    {
        Store.AddInt(SavedKeys.Coins, reward);
        if (!Run.Decided) RecordPass();
        Run.Decide(MissionResult.Passed);
        levelStart = false;
    }

    /// <summary>The target car of the running mission is destroyed: the passed panel at once and the reward.</summary>
    public void TargetDestroyed(int reward)
    {
        SetActive(MissionPassedPanel, true);
        Store.AddInt(SavedKeys.Coins, reward);
        if (!Run.Decided) RecordPass();
    }

    /// <summary>The running mission is failed for <paramref name="reason"/>: the failed panel, the countdown stopped.</summary>
    public void MissionFailed(string reason)
    {
        SetActive(MissionFailedPanel, true);
        levelStart = false;
        Run.Decide(MissionResult.Failed, reason);
    }

    /// <summary>A pass is celebrated: the driving screen and map give way to the congratulations.</summary>
    public void ShowCongratulations()
    {
        SetActive(GamePlay, false);
        SetActive(Map, false);
        SetActive(CongratesPanel, true);
    }

    /// <summary>After the congratulations: the passed panel over the driving screen and map.</summary>
    public void ShowMissionPassed()
    {
        SetActive(Map, true);
        SetActive(MissionPassedPanel, true);
        SetActive(CongratesPanel, false);
        SetActive(GamePlay, true);
    }

    /// <summary>The nitro's hiss on or off.</summary>
    public void NitroSound(bool on) => SetActive(NosSound, on);
}
