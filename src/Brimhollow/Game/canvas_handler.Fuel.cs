using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- fuel ----------------------------------------------------------------------------------

    /// <summary>Ticks of one tank, one tick per second of game time.</summary>
    public const int TicksPerTank = 120;
    /// <summary>What a tick takes off a gauge; 120 ticks empty it (clamped) on the last tick.</summary>
    public const float FuelPerTick = 0.0084f;
    /// <summary>Ticks to wait before trying again when the tank runs dry behind a panel.</summary>
    public const int GraceTicks = 20;
    /// <summary>Seconds of game time a refill from empty takes.</summary>
    public const float RefillSeconds = 5f;

    public SceneObject? fuelEndPanel, FuelPanel1, VideoIconFor2xFuel;
    public UiImage? fill_Image, fill_img_on_panel, FillImgIcon, extraFuelFillImg, extraFuelFillIconImg;

    /// <summary>The player's fuel; the gauges show it (<see cref="ShowFuel"/>).</summary>
    public FuelTank Tank { get; } = new();

    /// <summary>Ticks left of the tank in use.</summary>
    public int count { get => Tank.Ticks; set => Tank.Ticks = value; }

    /// <summary>A refill is running on the fuel-end panel.</summary>
    public bool Fill_fuel_start { get => Tank.Refilling; set => Tank.Refilling = value; }

    /// <summary>The extra tank of a rewarded video is the one burning.</summary>
    public bool ExtraFueling { get => Tank.OnExtra; set => Tank.OnExtra = value; }

    /// <summary>The gauges copy the tank: the main gauge and the panel's, the icon, the extra tank's gauge and icon.</summary>
    public void ShowFuel()
    {
        SetFill(fill_Image, Tank.Level);
        SetFill(fill_img_on_panel, Tank.Level);
        SetFill(FillImgIcon, Tank.IconLevel);
        SetFill(extraFuelFillImg, Tank.Extra);
        SetFill(extraFuelFillIconImg, Tank.Extra);
        // The spare tank of a rewarded video shows only while it holds fuel: an empty, unlabelled track under the
        // gauge reads as something broken.
        bool spare = Tank.Extra > 0f;
        SetActive(extraFuelFillImg?.Transform.Parent?.SceneObject, spare);
        SetActive(extraFuelFillIconImg?.SceneObject, spare);
    }

    public void StartTimer()
    {
        // The icon falls with the gauge, so it starts every drive full too, not at the last drive's level.
        Tank.Level = 1f;
        count = TicksPerTank;
        ShowFuel();
        CancelInvoke(nameof(Timer_Start));
        InvokeRepeating(nameof(Timer_Start), 1f, 1f);
    }

    /// <summary>One fuel tick, every second of game time while the clock runs.</summary>
    public void Timer_Start()
    {
        if (Store.GetInt(SavedKeys.FuelEnd) != 0) return;
        if (ExtraFueling)
        {
            if (count > 0)
            {
                count--;
                Tank.Extra -= FuelPerTick;
            }
            else
            {
                ExtraFueling = false;
                Tank.Extra = 0f;
                SetActive(VideoIconFor2xFuel, true);
                count = TicksPerTank;
            }
            ShowFuel();
            return;
        }
        if (count > 0)
        {
            count--;
            Tank.Level -= FuelPerTick;
            ShowFuel();
        }
        else if (IsShown(MissionPassedPanel) || IsShown(MissionFailedPanel) || IsShown(Pause_Panel) || IsShown(Mission_Confirmation))
        {
            count = GraceTicks;
        }
        else
        {
            if (VehicleCamera != null) VehicleCamera.Enabled = false;
            CancelInvoke(nameof(Timer_Start));
            PlayerVehicle?.StopEngine();
            Tank.Level = 0f;
            ShowFuel();
            Invoke(nameof(LaterOff), 1f);
        }
    }

    public void LaterOff()
    {
        SetActive(GamePlay, false);
        SetActive(RefuelControl, false);
        SetActive(fuelEndPanel, true);
        Fill_fuel_start = true;
        ShowFuel();
    }

    /// <summary>The refuel control: the child at index 1 of the fuel-end panel.</summary>
    public SceneObject? RefuelControl
        => fuelEndPanel != null && fuelEndPanel.Transform.ChildCount > 1 ? fuelEndPanel.Transform.GetChild(1).SceneObject : null;

    private void RefillStep()
    {
        Tank.Level += Clock.DeltaTime / RefillSeconds;
        ShowFuel();
        if (Tank.Level == 1f) fillfuelComplete();
    }

    public void fillfuelComplete()
    {
        SetActive(RefuelControl, true);
        Fill_fuel_start = false;
        ShowFuel();
        Beep_sound();
    }

    public void OnClickFuelFill()
    {
        Click();
        if (VehicleCamera != null) VehicleCamera.Enabled = true;
        SetActive(GamePlay, true);
        SetActive(fuelEndPanel, false);
        count = TicksPerTank;
        CancelInvoke(nameof(Timer_Start)); // a second press must not start a second clock
        InvokeRepeating(nameof(Timer_Start), 1f, 1f);
        PlayerVehicle?.StartEngine();
    }

    public void RewardedFuel()
    {
        Tank.Extra = 1f;
        ExtraFueling = true;
        Tank.Level = 1f;
        count = TicksPerTank;
        ShowFuel();
        SetActive(VideoIconFor2xFuel, false);
        Store.AddInt(SavedKeys.VideosWatched, 1);
        Log.Message("RequestRewardedVideo");
    }
}
