using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- missions: accept, decline, continue ---------------------------------------------------

    public SceneObject? Missions;
    public SceneObject? Mission_Confirmation;
    public SceneObject?[] MissionsToPlay = new SceneObject?[12];
    public UiText? MissionStory;
    public UiText? Instructions;
    public SceneObject? InstructionsGamePlay;
    public SceneObject? MissionPassedPanel, MissionFailedPanel, CongratesPanel;

    /// <summary>How the running (or last) mission was decided; its result panels say so.</summary>
    public MissionOutcome Outcome { get; private set; }

    /// <summary>The mission's result is in: the panels that follow tell the player which it was.</summary>
    public void MissionDecided(MissionOutcome outcome) => Outcome = outcome;

    public void GetMission()
    {
        Run.Decided = false;
        Click();
        SetActive(Mission_Confirmation, false);
        Store.SetInt(SavedKeys.FuelEnd, 1);
        Run.Started = true;
        Run.Declined = false;
        SetActive(FuelPanel1, false);
    }

    public void MissionAvoid()
    {
        Click();
        SetActive(Mission_Confirmation, false);
        Run.Started = false;
        Run.Declined = true;
        SetActive(FuelPanel1, true);
        Store.SetInt(SavedKeys.FuelEnd, 0);
        Run.Decided = false;
    }

    public void ContinuemissionPassed()
    {
        Click();
        SetActive(MissionPassedPanel, false);
        SetActive(MissionFailedPanel, false);
        Run.Decided = false;
        // The offer state goes too: a car still standing in the giver gets a new offer, not the old mission again.
        ClearCarMissionFlags();
        SetActive(TimerImage, false);
        SetActive(_text?.SceneObject, false);
        SetActive(_countertext?.SceneObject, false);
        SetActive(Counter, false);
        Store.SetInt(SavedKeys.FuelEnd, 0);
        SetActive(FuelPanel1, true);
        levelStart = false;
        if (IsShown(MissionAt(6))) ResetSuspectCar(1);
        if (IsShown(MissionAt(9))) ResetSuspectCar(2);
        foreach (var m in MissionsToPlay) SetActive(m, false);
        Run.Id = 0;
        SetActive(Missions, true);
        SetActive(Coins, true);
        if (_playerBody != null) _playerBody.IsKinematic = false;
    }

    private SceneObject? MissionAt(int index) => (uint)index < (uint)MissionsToPlay.Length ? MissionsToPlay[index] : null;
}
