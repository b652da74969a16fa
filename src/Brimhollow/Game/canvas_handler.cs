using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The game-flow controller of the game scene: garage, driving screen, fuel clock, mission countdown,
/// pause, quit, sound and music. Everything it shows lives under the canvas it sits on; everything the
/// world authors (car templates, spawn point, garage set, cameras) is handed to it in its fields before
/// it is created. Other components reach it through their scene's <c>Single&lt;canvas_handler&gt;()</c>. Main thread only.
/// </summary>
// The ad manager's start-up (its service and its events) comes before the flow's, which asks it for an interstitial.
[UpdatesAfter(typeof(AdmobManager))]
public sealed partial class canvas_handler : Component
{
    /// <summary>Degrees per second of game time the garage view turns about its pivot.</summary>
    public const float GarageTurnDegreesPerSecond = 20f;

    /// <summary>The frame rate at which the driven distance was first counted per frame.</summary>
    public const float DriftFramesPerSecond = 60f;

    /// <summary>The design's name for the single instance of the current scene (<c>Scene.Current</c>); components read their own scene's <c>Single&lt;T&gt;()</c>.</summary>
    public static canvas_handler? instance => global::Brimhollow.Platform.Scene.Current?.Single<canvas_handler>();

    // ---- player car and world ----------------------------------------------------------------
    public SceneObject? Player;
    public SceneObject[] Player_to_creat = [];
    public Transform? position_to_creat;
    public SceneObject? ContactPaticles;
    public SceneObject? TransformForTraffic;
    public SceneObject[] Respawn_Objects = [];
    public float[] Dist = new float[6];
    public int temp;
    public bool DestroyTraffic;

    /// <summary>Each new car drives itself along the lanes (--autopilot: soak runs, benchmarks, demos).</summary>
    public bool AutopilotOnDrive;

    // ---- driving screen ----------------------------------------------------------------------
    public SceneObject? GamePlay;
    public SceneObject? Coins;
    public SceneObject? Map;
    public SceneObject? NosSound;
    public UiText? speed_text;
    public UiText? distanceCalculatorText;
    public UiText? Coin_Text;
    public float TotalDistanceTravelled;

    // ---- cameras -----------------------------------------------------------------------------
    public SceneObject? MainCamera;
    public SceneObject? cam1, cam2;
    /// <summary>The camera components on <see cref="cam1"/> (driving) and <see cref="cam2"/> (garage); enabling one is what switches the view.</summary>
    public Component? cam1Camera, cam2Camera;
    public SceneObject? Cam, pivot;

    private readonly NumberLabel _speedLabel = new();
    private readonly NumberLabel _distanceLabel = new();
    private readonly NumberLabel _coinLabel = new();
    private readonly CountdownLabel _countdownLabel = new();
    private VehicleController? _playerVehicle;
    private RigidBody? _playerBody;
    private ChaseCamera? _chaseCamera;

    /// <summary>Saved progress of the scene; an in-memory one when the host opened none.</summary>
    public KeyValueStore Store => Scene.Store ??= new KeyValueStore();

    /// <summary>The vehicle controller of <see cref="Player"/>, if a car exists.</summary>
    public VehicleController? PlayerVehicle => Player != null && !Player.IsDestroyed ? _playerVehicle : null;

    public ChaseCamera? VehicleCamera => _chaseCamera ??= MainCamera?.GetComponent<ChaseCamera>();

    public static string CarKey(int car) => SavedKeys.CarKey(car);

    public bool IsOwned(int car) => Store.GetInt(CarKey(car)) == SavedKeys.Owned;

    // ---- engine handlers -----------------------------------------------------------------------

    public override void OnCreate()
    {
        // Graphics quality, texture filtering and screen dimming are the window host's to set on the desktop.
        Scene.SetSingle(this);
        Clock.TimeScale = 1f;
        if (Scene.Store == null) Log.Message("No saved progress is open: progress lives only until the game ends.");
    }

    public override void OnDestroyed()
    {
        Scene.ClearSingle(this);
    }

    public override void OnStart()
    {
        InitialiseVideoAds();
        Home();
        SetActive(Mission_Confirmation, false);
        SetActive(MissionPassedPanel, false);
        SetActive(MissionFailedPanel, false);
        TotalDistanceTravelled = Store.GetFloat(SavedKeys.DriftCount);
        _distanceLabel.ShowHundredths(distanceCalculatorText, TotalDistanceTravelled);
        Source = MainCamera?.GetComponent<SoundChannel>() ?? Source;
        levelStart = false;
        RequestInterstitial();
        foreach (var m in MissionsToPlay) SetActive(m, false);
        Run.Id = 0;
        // The locks and the video progress are shown from the saved values at once, not only after a visit to the menu.
        Locking();
        ShowVideoProgress(Store.GetInt(SavedKeys.VideosWatched));
    }

    public override void OnFrame()
    {
        if (Cam != null && pivot != null)
            Cam.Transform.RotateAround(pivot.Transform.Position, Vector3.UnitY, GarageTurnDegreesPerSecond * Clock.DeltaTime);

        if (Input.BackPressed) BackKey();

        var car = PlayerVehicle;
        if (car != null)
        {
            _speedLabel.ShowTwoDigits(speed_text, car.Speed);
            // Frames keep coming while paused or in the quit dialog; a frozen car must not drive up the distance.
            if (Clock.TimeScale > 0f) DriftCounter();
        }

        if (Fill_fuel_start) RefillStep();
        else ShowFuel();

        _coinLabel.ShowDecimal(Coin_Text, Store.GetInt(SavedKeys.Coins));
        TimeDown();
    }

    private void BackKey()
    {
        // A full-screen ad takes the back key before anything else: it closes the ad when it may be closed.
        if (AdOverlay != null && AdOverlay.PressBack()) return;
        if (SettingsScreen is { IsOpen: true }) SettingsScreen.Close();
        else if (MissionListScreen is { IsOpen: true }) MissionListScreen.Close();
        else if (IsShown(Pause_Panel)) Pause_Resume();
        else if (IsShown(AdPanel)) AdPanelOff();
        // The large map is what the player looks at: back folds it into the corner first, as the map key does.
        else if (!IsShown(Quit_Panel) && Map?.GetComponent<Minimap>() is { Large: true } map && map.SceneObject.ActiveInHierarchy) ToggleMapSize();
        else if (!IsShown(VehicleSelectionPanel) && !IsShown(fuelEndPanel) && !IsShown(loading_advert_panel) && !IsShown(LoadingPanel))
            Quit();
    }

    /// <summary>
    /// Adds the car's speed / 1,000,000 per sixtieth of a second of game time to the saved driven distance
    /// (so 60 frames a second add what a frame always added, and a faster screen unlocks nothing sooner);
    /// runs every frame with a car.
    /// </summary>
    public void DriftCounter()
    {
        var car = PlayerVehicle;
        TotalDistanceTravelled = (car?.Speed ?? 0f) / 1_000_000f * (Clock.DeltaTime * DriftFramesPerSecond);
        float total = Store.AddFloat(SavedKeys.DriftCount, TotalDistanceTravelled);
        _distanceLabel.ShowHundredths(distanceCalculatorText, total);
    }

    /// <summary>Back to the garage from anywhere; also the second step of start-up.</summary>
    public void Home()
    {
        var store = Store;
        SetActive(NosSound, false);
        SetActive(Coins, false);
        if (IsShown(MissionAt(6))) ResetSuspectCar(1);
        if (IsShown(MissionAt(9))) ResetSuspectCar(2);
        store.SetInt(SavedKeys.FuelEnd, 0);
        SetActive(InstructionsGamePlay, false);
        if (AnyMissionShown()) levelStart = false;
        SetActive(TimerImage, false);
        SetActive(_text?.SceneObject, false);
        SetActive(_countertext?.SceneObject, false);
        SetActive(CongratesPanel, false);
        SetActive(Counter, false);

        if (!SavedKeys.FirstRunIsDone(store))
        {
            store.SetInt(SavedKeys.Coins, 1000);
            store.SetInt(SavedKeys.CarKey(0), SavedKeys.Owned);
            store.SetInt(SavedKeys.Musiconoff, 1);
            store.SetInt(SavedKeys.Soundonoff, 1);
            store.SetInt(SavedKeys.FirstRun, SavedKeys.FirstRunDone);
        }

        if (IsShown(MissionPassedPanel) || IsShown(MissionFailedPanel) || IsShown(Pause_Panel))
        {
            ClearCarMissionFlags();
            SetActive(Missions, false);
            foreach (var m in MissionsToPlay) SetActive(m, false);
            Run.Id = 0;
        }

        ApplyMusic(store.GetInt(SavedKeys.Musiconoff) == 1);
        ApplySound(store.GetInt(SavedKeys.Soundonoff) == 1);
        Clock.TimeScale = 1f;

        // The traffic anchor rides on the car; it must be off the car before the car is destroyed or it goes with it.
        DestroyPlayer();
        SetCamera(cam1Camera, false);
        SetCamera(cam2Camera, true);
        SetActive(Missions, false);
        SetActive(Garage, true);

        // The garage opens on the car the player drives: a car only browsed to (not owned) is not where they left off.
        ID = ClampCar(store.GetInt(SavedKeys.CarID));
        if (!IsOwned(ID))
        {
            int driven = ClampCar(store.GetInt(SavedKeys.DrivenCar));
            ID = IsOwned(driven) ? driven : 0;
            store.SetInt(SavedKeys.CarID, ID);
        }
        SetActive(BuyConfirmPanel, false);
        ShowGarageNotice("");
        SetActive(MainMenuPanel, false);
        SetActive(VehicleSelectionPanel, true);
        SetActive(Mission_Confirmation, false);
        SetActive(MissionPassedPanel, false);
        SetActive(MissionFailedPanel, false);
        SetActive(Map, false);
        SetActive(GamePlay, false);
        SetActive(Pause_Panel, false);

        foreach (var c in Cars) SetActive(c, false);
        SetActive(CarAt(ID), true);

        int carId = store.GetInt(SavedKeys.CarID);
        if (carId >= LastCar)
        {
            SetActive(NextButton, false);
            SetActive(PrevButton, true);
        }
        else if (carId <= 0)
        {
            SetActive(NextButton, true);
            SetActive(PrevButton, false);
        }
        ShowBuyOrSelect();
        ShowNumber(TotalScore, store.GetInt(SavedKeys.Coins));
        ShowNumber(CarValue, PriceOf(ID));

        CancelInvoke(nameof(Timer_Start));
        // A respawn fade still running belongs to the car just removed; it must not black out the garage.
        StopTask(_fade);
        _fade = null;
        SetActive(blackScreen, false);
        HideAllProps();
        if (DestroyTraffic) DeSpawnAllTrafic();
    }

    // ---- helpers -------------------------------------------------------------------------------


    private bool AnyMissionShown()
    {
        foreach (var m in MissionsToPlay) if (IsShown(m)) return true;
        return false;
    }

    private static void ShowNumber(UiText? text, int value)
    {
        if (text != null) text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void SetFill(UiImage? image, float fill)
    {
        if (image != null) image.FillAmount = fill;
    }

    private static void SetCamera(Component? camera, bool on)
    {
        if (camera != null) camera.Enabled = on;
    }

    /// <summary>Shown: active itself (a panel counts as shown while it is switched on, as the game tests it).</summary>
    public static bool IsShown(SceneObject? o) => o != null && !o.IsDestroyed && o.ActiveSelf;

    public static void SetActive(SceneObject? o, bool on)
    {
        if (o != null && !o.IsDestroyed) o.SetActive(on);
    }
}

