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
    public int count;
    public bool Fill_fuel_start, ExtraFueling;

    public void StartTimer()
    {
        SetFill(fill_Image, 1f);
        // The icon falls with the gauge, so it starts every drive full too, not at the last drive's level.
        SetFill(FillImgIcon, 1f);
        count = TicksPerTank;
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
                if (extraFuelFillImg != null)
                {
                    extraFuelFillImg.FillAmount -= FuelPerTick;
                    SetFill(extraFuelFillIconImg, extraFuelFillImg.FillAmount);
                }
            }
            else
            {
                ExtraFueling = false;
                SetFill(extraFuelFillImg, 0f);
                SetFill(extraFuelFillIconImg, 0f);
                SetActive(VideoIconFor2xFuel, true);
                count = TicksPerTank;
            }
            return;
        }
        if (count > 0)
        {
            count--;
            if (fill_Image != null) fill_Image.FillAmount -= FuelPerTick;
            if (FillImgIcon != null) FillImgIcon.FillAmount -= FuelPerTick;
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
            SetFill(fill_Image, 0f);
            SetFill(FillImgIcon, 0f);
            SetFill(fill_img_on_panel, 0f);
            Invoke(nameof(LaterOff), 1f);
        }
    }

    public void LaterOff()
    {
        SetActive(GamePlay, false);
        SetActive(RefuelControl, false);
        SetActive(fuelEndPanel, true);
        Fill_fuel_start = true;
    }

    /// <summary>The refuel control: the child at index 1 of the fuel-end panel.</summary>
    public SceneObject? RefuelControl
        => fuelEndPanel != null && fuelEndPanel.Transform.ChildCount > 1 ? fuelEndPanel.Transform.GetChild(1).SceneObject : null;

    private void RefillStep()
    {
        if (fill_Image == null)
        {
            fillfuelComplete();
            return;
        }
        fill_Image.FillAmount += Clock.DeltaTime / RefillSeconds;
        SetFill(fill_img_on_panel, fill_Image.FillAmount);
        if (fill_Image.FillAmount == 1f) fillfuelComplete();
    }

    public void fillfuelComplete()
    {
        SetFill(FillImgIcon, 1f);
        SetActive(RefuelControl, true);
        Fill_fuel_start = false;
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
        SetFill(extraFuelFillImg, 1f);
        SetFill(extraFuelFillIconImg, 1f);
        ExtraFueling = true;
        SetFill(fill_Image, 1f);
        SetFill(FillImgIcon, 1f);
        count = TicksPerTank;
        SetActive(VideoIconFor2xFuel, false);
        Store.AddInt(SavedKeys.VideosWatched, 1);
        Log.Message("RequestRewardedVideo");
    }
}
