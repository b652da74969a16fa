using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- drive start and reset -------------------------------------------------------------------

    /// <summary>Seconds between a drive start and the driving screen.</summary>
    public const float LoadingSeconds = 3f;

    /// <summary>The garage's drive start: the car remembered in "CarID", when the player owns it.</summary>
    public void Play2() => DriveShownCar();

    /// <summary>The body of both drive controls: the car shown, remembered in "CarID", driven when owned.</summary>
    private void DriveShownCar()
    {
        Click();
        if (!IsOwned(ID)) return; // a car not owned is never driven
        Store.SetInt(SavedKeys.CarID, ID);
        Store.SetInt(SavedKeys.DrivenCar, ID);
        StartDrive();
    }

    private void StartDrive()
    {
        SetCamera(cam2Camera, false);
        SetCamera(cam1Camera, true);
        SetActive(Missions, true);
        SetActive(Garage, false);
        SetActive(Coins, true);
        DestroyPlayer();
        SetActive(LoadingPanel, true);
        SetActive(VehicleSelectionPanel, false);
        CreatePlayer(Store.GetInt(SavedKeys.CarID));
        Invoke(nameof(LoadingOff), LoadingSeconds);
        ShowAllProps();
        show_admob();
        Log.Message("Coins " + Store.GetInt(SavedKeys.Coins).ToString(CultureInfo.InvariantCulture));
        Run.Decided = false;
        SetActive(Map, true);
    }

    /// <summary>A plain drive start with car template <paramref name="temp"/>: no camera or panel changes beyond loading.</summary>
    public void Play(int temp)
    {
        Click();
        if ((uint)temp >= (uint)Player_to_creat.Length) return;
        DestroyPlayer();
        SetActive(LoadingPanel, true);
        SetActive(VehicleSelectionPanel, false);
        CreatePlayer(temp);
        Invoke(nameof(LoadingOff), LoadingSeconds);
        ShowAllProps();
        Log.Message("HideBannerAd");
        show_admob();
    }

    /// <summary>The end of loading: the camera follows the car, the fuel clock runs, traffic comes.</summary>
    public void LoadingOff()
    {
        VehicleCamera?.SetTarget(Player);
        // A camera left switched off by the last drive (a fall into water cut short by Home) follows again.
        if (VehicleCamera != null) VehicleCamera.Enabled = true;
        SetActive(GamePlay, true);
        // Home in the middle of an accepted mission leaves the fuel display hidden; every drive starts with it.
        SetActive(FuelPanel1, true);
        SetActive(LoadingPanel, false);
        StartTimer();
        RespawnTraffic();
        if (AutopilotOnDrive && Player != null && Player.GetComponent<Autopilot>() == null) Player.AddComponent<Autopilot>(a => a.Manager = Traffic);
    }

    private void CreatePlayer(int template)
    {
        if ((uint)template >= (uint)Player_to_creat.Length)
        {
            Log.Error($"No car template {template}; the drive starts without a car.");
            return;
        }
        var at = position_to_creat?.Position ?? Vector3.Zero;
        Player = Scene.Instantiate(Player_to_creat[template], at, Quaternion.Identity);
        _playerVehicle = Player.GetComponent<VehicleController>();
        _playerBody = Player.GetComponent<RigidBody>();
        _speedLabel.Invalidate();
    }

    private void DestroyPlayer()
    {
        if (Player == null) return;
        if (TransformForTraffic != null && TransformForTraffic.Transform.IsChildOf(Player.Transform))
            TransformForTraffic.Transform.SetParent(null);
        if (!Player.IsDestroyed) Scene.Destroy(Player);
        Player = null;
        _playerVehicle = null;
        _playerBody = null;
    }
}
