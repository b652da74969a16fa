using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;
using Brimhollow.Traffic;

namespace Brimhollow.Game;

/// <summary>
/// The game-flow controller of the game scene: garage, driving screen, fuel clock, mission countdown,
/// pause, quit, sound and music. Everything it shows lives under the canvas it sits on; everything the
/// world authors (car templates, spawn point, garage set, cameras) is handed to it in its fields before
/// it is created. Other components reach it through <see cref="instance"/>. Main thread only.
/// </summary>
public sealed class canvas_handler : Component
{
    /// <summary>Ticks of one tank, one tick per second of game time.</summary>
    public const int TicksPerTank = 120;
    /// <summary>What a tick takes off a gauge; 120 ticks empty it (clamped) on the last tick.</summary>
    public const float FuelPerTick = 0.0084f;
    /// <summary>Ticks to wait before trying again when the tank runs dry behind a panel.</summary>
    public const int GraceTicks = 20;
    /// <summary>Seconds of game time a refill from empty takes.</summary>
    public const float RefillSeconds = 5f;
    public const float MusicVolumeOn = 0.15f;
    /// <summary>Seconds between a drive start and the driving screen.</summary>
    public const float LoadingSeconds = 3f;
    /// <summary>Degrees per second of game time the garage view turns about its pivot.</summary>
    public const float GarageTurnDegreesPerSecond = 20f;

    public static canvas_handler? instance { get; private set; }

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

    // ---- garage ------------------------------------------------------------------------------
    public SceneObject[] Cars = [];
    public int ID;
    public int[] Values = [];
    public SceneObject? BuyBtn, SelectBtn;
    public SceneObject? NextButton, PrevButton;
    public UiText? TotalScore;
    public UiText? CarValue;
    public SceneObject[] Locks = [];
    public int PlayerUnlocked;
    public UiText? VideosWatched;
    public UiImage? VideosFillImg;
    public int CurrentPlayerSelected;
    public SceneObject? Garage;
    public SceneObject? MainMenuPanel, VehicleSelectionPanel;
    /// <summary>Name of the car shown, from <see cref="CarNames"/> (same numbering as <see cref="Cars"/>).</summary>
    public UiText? CarName;
    public string[] CarNames = [];
    /// <summary>Keeps the lock badges over the car shown; refreshed whenever the garage changes.</summary>
    public GarageLocks? LockView;

    // ---- driving screen and missions ---------------------------------------------------------
    public SceneObject? GamePlay;
    public SceneObject? Coins;
    public SceneObject? Map;
    public SceneObject? Missions;
    public SceneObject? Mission_Confirmation;
    public SceneObject?[] MissionsToPlay = new SceneObject?[12];
    public UiText? MissionStory;
    public UiText? Instructions;
    public SceneObject? InstructionsGamePlay;
    public SceneObject? MissionPassedPanel, MissionFailedPanel, CongratesPanel;
    public bool levelStart;
    public float seconds, minutes;
    public UiText? _text;
    public UiText? _countertext;
    public SceneObject? TimerImage, Counter;
    public SceneObject? NosSound;

    // ---- fuel --------------------------------------------------------------------------------
    public SceneObject? fuelEndPanel, FuelPanel1, VideoIconFor2xFuel;
    public UiImage? fill_Image, fill_img_on_panel, FillImgIcon, extraFuelFillImg, extraFuelFillIconImg;
    public int count;
    public bool Fill_fuel_start, ExtraFueling;

    // ---- other panels ------------------------------------------------------------------------
    public SceneObject? Pause_Panel, Quit_Panel, AdPanel, blackScreen, LoadingPanel, loading_advert_panel;

    // ---- driving display ---------------------------------------------------------------------
    public UiText? speed_text;
    public UiText? distanceCalculatorText;
    public UiText? Coin_Text;
    public float TotalDistanceTravelled;

    // ---- cameras and sound -------------------------------------------------------------------
    public SceneObject? MainCamera;
    public SceneObject? cam1, cam2;
    /// <summary>The camera components on <see cref="cam1"/> (driving) and <see cref="cam2"/> (garage); enabling one is what switches the view.</summary>
    public Component? cam1Camera, cam2Camera;
    public SceneObject? Cam, pivot;
    public SoundChannel? Source;
    public SoundChannel? MusAud;
    public string btn_click = "click";
    public string beep = "beep";
    public SceneObject? volon, voloff, volupbtn, volDownbtn;
    public SceneObject? musicon, musicoff, Musupbtn, MusDownbtn;

    // ---- video ads and store pages -----------------------------------------------------------
    public string gameId = "";
    public bool testMode;
    /// <summary>The game's own store page (configuration).</summary>
    public string StorePageUrl = "";
    /// <summary>The maker's page on the store (configuration).</summary>
    public string DeveloperPageUrl = "";
    public IUrlOpener? UrlOpener;

    private readonly NumberLabel _speedLabel = new();
    private readonly NumberLabel _distanceLabel = new();
    private readonly NumberLabel _coinLabel = new();
    private readonly CountdownLabel _countdownLabel = new();
    private VehicleController? _playerVehicle;
    private RigidBody? _playerBody;
    private ChaseCamera? _chaseCamera;
    private static readonly string[] CarKeys = new string[64];

    /// <summary>Saved progress of the scene; an in-memory one when the host opened none.</summary>
    public KeyValueStore Store => Scene.Store ??= new KeyValueStore();

    /// <summary>The vehicle controller of <see cref="Player"/>, if a car exists.</summary>
    public VehicleController? PlayerVehicle => Player != null && !Player.IsDestroyed ? _playerVehicle : null;

    public ChaseCamera? VehicleCamera => _chaseCamera ??= MainCamera?.GetComponent<ChaseCamera>();

    public static string CarKey(int car)
    {
        if ((uint)car < (uint)CarKeys.Length)
            return CarKeys[car] ??= "Car" + car.ToString(CultureInfo.InvariantCulture);
        return "Car" + car.ToString(CultureInfo.InvariantCulture);
    }

    public bool IsOwned(int car) => Store.GetInt(CarKey(car)) == 3;

    // ---- engine handlers -----------------------------------------------------------------------

    public override void OnCreate()
    {
        // Graphics quality, texture filtering and screen dimming are the window host's to set on the desktop.
        instance = this;
        Clock.TimeScale = 1f;
        if (Scene.Store == null) Log.Message("No saved progress is open: progress lives only until the game ends.");
    }

    public override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public override void OnStart()
    {
        InitialiseVideoAds();
        Home();
        SetActive(Mission_Confirmation, false);
        SetActive(MissionPassedPanel, false);
        SetActive(MissionFailedPanel, false);
        TotalDistanceTravelled = Store.GetFloat("DriftCount");
        _distanceLabel.ShowHundredths(distanceCalculatorText, TotalDistanceTravelled);
        Source = MainCamera?.GetComponent<SoundChannel>() ?? Source;
        levelStart = false;
        RequestInterstitial();
        foreach (var m in MissionsToPlay) SetActive(m, false);
        // The locks and the video progress are shown from the saved values at once, not only after a visit to the menu.
        Locking();
        ShowVideoProgress(Store.GetInt("VideosWatched"));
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

        _coinLabel.ShowDecimal(Coin_Text, Store.GetInt("Coins"));
        TimeDown();
    }

    private void BackKey()
    {
        if (IsShown(Pause_Panel)) Pause_Resume();
        else if (IsShown(AdPanel)) AdPanelOff();
        else if (!IsShown(VehicleSelectionPanel) && !IsShown(fuelEndPanel) && !IsShown(loading_advert_panel) && !IsShown(LoadingPanel))
            Quit();
    }

    /// <summary>Adds one millionth of the car's speed to the saved driven distance; runs every frame with a car.</summary>
    public void DriftCounter()
    {
        var car = PlayerVehicle;
        TotalDistanceTravelled = (car?.Speed ?? 0f) / 1_000_000f;
        float total = Store.GetFloat("DriftCount") + TotalDistanceTravelled;
        Store.SetFloat("DriftCount", total);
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
        store.SetInt("FuelEnd", 0);
        SetActive(InstructionsGamePlay, false);
        if (AnyMissionShown()) levelStart = false;
        SetActive(TimerImage, false);
        SetActive(_text?.SceneObject, false);
        SetActive(_countertext?.SceneObject, false);
        SetActive(CongratesPanel, false);
        SetActive(Counter, false);

        if (store.GetInt("FirstRun") != 3)
        {
            store.SetInt("Coins", 1000);
            store.SetInt("Car0", 3);
            store.SetInt("Musiconoff", 1);
            store.SetInt("Soundonoff", 1);
            store.SetInt("FirstRun", 3);
        }

        if (IsShown(MissionPassedPanel) || IsShown(MissionFailedPanel) || IsShown(Pause_Panel))
        {
            ClearCarMissionFlags();
            SetActive(Missions, false);
            foreach (var m in MissionsToPlay) SetActive(m, false);
        }

        ApplyMusic(store.GetInt("Musiconoff") == 1);
        ApplySound(store.GetInt("Soundonoff") == 1);
        Clock.TimeScale = 1f;

        // The traffic anchor rides on the car; it must be off the car before the car is destroyed or it goes with it.
        DestroyPlayer();
        SetCamera(cam1Camera, false);
        SetCamera(cam2Camera, true);
        SetActive(Missions, false);
        SetActive(Garage, true);

        ID = ClampCar(store.GetInt("CarID"));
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

        int carId = store.GetInt("CarID");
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
        ShowNumber(TotalScore, store.GetInt("Coins"));
        ShowNumber(CarValue, PriceOf(ID));

        CancelInvoke(nameof(Timer_Start));
        // A respawn fade still running belongs to the car just removed; it must not black out the garage.
        StopTask(_fade);
        _fade = null;
        SetActive(blackScreen, false);
        HideAllProps();
        if (DestroyTraffic) DeSpawnAllTrafic();
    }

    // ---- garage --------------------------------------------------------------------------------

    private int LastCar => Math.Max(0, Cars.Length - 1);

    public void NextCar()
    {
        Click();
        if (ID < Cars.Length - 1) ID++;
        Store.SetInt("CarID", ID);
        SetActive(CarAt(ID - 1), false);
        SetActive(CarAt(ID), true);
        ShowBuyOrSelect();
        SetActive(NextButton, Store.GetInt("CarID") < Cars.Length - 1);
        SetActive(PrevButton, true);
        ShowNumber(CarValue, PriceOf(ID));
    }

    public void PrevCar()
    {
        Click();
        if (ID > 0) ID--;
        Store.SetInt("CarID", ID);
        SetActive(CarAt(ID + 1), false);
        SetActive(CarAt(ID), true);
        ShowBuyOrSelect();
        SetActive(NextButton, true);
        SetActive(PrevButton, Store.GetInt("CarID") > 0);
        ShowNumber(CarValue, PriceOf(ID));
    }

    public void BuyCar()
    {
        Click();
        int coins = Store.GetInt("Coins");
        int price = PriceOf(ID);
        if (coins < price) return;
        Store.SetInt(CarKey(ID), 3);
        Store.SetInt("Coins", coins - price);
        SetActive(BuyBtn, false);
        SetActive(SelectBtn, true);
        ShowNumber(TotalScore, Store.GetInt("Coins"));
    }

    /// <summary>
    /// The select control: remembers the car shown and starts the drive with it. A car is made only by
    /// the drive start, so selecting never leaves a second car standing at the spawn point.
    /// </summary>
    public void SelectCar()
    {
        Click();
        if (!IsOwned(ID)) return;
        Store.SetInt("CarID", ID);
        StartDrive();
    }

    public void GoToGarage()
    {
        Click();
        Locking();
        SetActive(MainMenuPanel, false);
        SetActive(VehicleSelectionPanel, true);
    }

    /// <summary>The garage's menu control: leaves the car list for the main menu.</summary>
    public void ShowMainMenu()
    {
        Click();
        SetActive(VehicleSelectionPanel, false);
        SetActive(MainMenuPanel, true);
    }

    public void Locking()
    {
        float drift = Store.GetFloat("DriftCount");
        int videos = Store.GetInt("VideosWatched");
        int level = UnlockLevel(drift, videos);
        if (level > 0) Store.SetInt("PlayerUnlock", level);
        PlayerUnlocked = Store.GetInt("PlayerUnlock");
        for (int i = 0; i < Locks.Length; i++) SetActive(Locks[i], PlayerUnlocked < i);
        LockView?.Refresh();
    }

    /// <summary>The unlock level earned by a driven distance or a number of watched videos; 0 when none.</summary>
    public static int UnlockLevel(float driftCount, int videosWatched)
    {
        ReadOnlySpan<float> distance = [5f, 10f, 15f, 20f, 30f, 40f];
        ReadOnlySpan<int> videos = [10, 20, 30, 40, 50, 60];
        for (int level = 6; level >= 1; level--)
            if (driftCount > distance[level - 1] || videosWatched >= videos[level - 1]) return level;
        return 0;
    }

    public void RewardForCar()
    {
        int n = Store.GetInt("VideosWatched") + 1;
        Store.SetInt("VideosWatched", n);
        ShowVideoProgress(n);
        Log.Message("RequestRewardedVideo");
        Locking();
    }

    private void ShowVideoProgress(int watched)
    {
        if (VideosWatched != null)
            VideosWatched.Text = string.Create(CultureInfo.InvariantCulture, $"{watched}/{CurrentPlayerSelected}0");
        if (VideosFillImg != null)
        {
            float goal = CurrentPlayerSelected * 10f;
            VideosFillImg.FillAmount = goal == 0f ? 1f : watched / goal;
        }
    }

    private void ShowBuyOrSelect()
    {
        bool owned = IsOwned(ID);
        SetActive(BuyBtn, !owned);
        SetActive(SelectBtn, owned);
        if (CarName != null) CarName.Text = (uint)ID < (uint)CarNames.Length ? CarNames[ID] : "";
        LockView?.Refresh();
    }

    private int PriceOf(int car) => (uint)car < (uint)Values.Length ? Values[car] : 0;

    private int ClampCar(int car) => Cars.Length == 0 ? 0 : Math.Clamp(car, 0, Cars.Length - 1);

    private SceneObject? CarAt(int car) => (uint)car < (uint)Cars.Length ? Cars[car] : null;

    private SceneObject? MissionAt(int index) => (uint)index < (uint)MissionsToPlay.Length ? MissionsToPlay[index] : null;

    // ---- drive start and reset -------------------------------------------------------------------

    /// <summary>The garage's drive start: the car remembered in "CarID", when the player owns it.</summary>
    public void Play2()
    {
        Click();
        if (!IsOwned(ID)) return; // a car not owned is never driven
        Store.SetInt("CarID", ID);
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
        CreatePlayer(Store.GetInt("CarID"));
        Invoke(nameof(LoadingOff), LoadingSeconds);
        ShowAllProps();
        show_admob();
        Log.Message("Coins " + Store.GetInt("Coins").ToString(CultureInfo.InvariantCulture));
        SetOnetimeAdShow(false);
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
        if (AutopilotOnDrive && Player != null && Player.GetComponent<Autopilot>() == null) Player.AddComponent<Autopilot>();
    }

    public void ResetCar()
    {
        Click();
        PlayerVehicle?.ResetCar();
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

    // ---- traffic -------------------------------------------------------------------------------

    /// <summary>Rides the traffic anchor on the car; the traffic manager fills the city around it.</summary>
    public void RespawnTraffic()
    {
        if (TransformForTraffic == null || Player == null) return;
        var manager = TrafficLaneManager.Instance;
        if (manager != null)
        {
            DestroyTraffic = TrafficDrive.RespawnTraffic(manager, TransformForTraffic.Transform, Player.Transform);
            return;
        }
        // A scene without traffic still carries the anchor on the car, ready for a manager.
        TransformForTraffic.Transform.SetParent(Player.Transform, worldPositionStays: false);
        TransformForTraffic.Transform.LocalPosition = Vector3.Zero;
        DestroyTraffic = true;
    }

    public void DeSpawnAllTrafic()
    {
        var manager = TrafficLaneManager.Instance;
        if (manager != null && TransformForTraffic != null)
            DestroyTraffic = TrafficDrive.DeSpawnAllTrafic(manager, TransformForTraffic.Transform);
        else
        {
            TransformForTraffic?.Transform.SetParent(null);
            DestroyTraffic = false;
        }
    }

    // ---- missions: accept, decline, continue ---------------------------------------------------

    public void GetMission()
    {
        SetOnetimeAdShow(false);
        Click();
        SetActive(Mission_Confirmation, false);
        Store.SetInt("FuelEnd", 1);
        SetCarMissionStarted(started: true, aborted: false);
        SetActive(FuelPanel1, false);
    }

    public void MissionAvoid()
    {
        Click();
        SetActive(Mission_Confirmation, false);
        SetCarMissionStarted(started: false, aborted: true);
        SetActive(FuelPanel1, true);
        Store.SetInt("FuelEnd", 0);
        SetOnetimeAdShow(false);
    }

    public void ContinuemissionPassed()
    {
        Click();
        SetActive(MissionPassedPanel, false);
        SetActive(MissionFailedPanel, false);
        SetOnetimeAdShow(false);
        ClearCarMissionAI();
        SetActive(TimerImage, false);
        SetActive(_text?.SceneObject, false);
        SetActive(_countertext?.SceneObject, false);
        SetActive(Counter, false);
        Store.SetInt("FuelEnd", 0);
        SetActive(FuelPanel1, true);
        levelStart = false;
        if (IsShown(MissionAt(6))) ResetSuspectCar(1);
        if (IsShown(MissionAt(9))) ResetSuspectCar(2);
        foreach (var m in MissionsToPlay) SetActive(m, false);
        SetActive(Missions, true);
        SetActive(Coins, true);
        if (_playerBody != null) _playerBody.IsKinematic = false;
    }

    // ---- fall into water -----------------------------------------------------------------------

    private static readonly WaitSeconds FadeToBlack = Wait.Seconds(1f);
    private static readonly WaitSeconds FadeBack = Wait.Seconds(1.5f);

    /// <summary>The car fell into water: it sinks behind a black screen and comes back at the nearest respawn point.</summary>
    public void DroppedIntoWater()
    {
        if (VehicleCamera != null) VehicleCamera.Enabled = false;
        PlayerVehicle?.StopEngine();
        if (_playerBody != null) _playerBody.Drag = 10f;
        StopTask(_fade);
        _fade = StartTask(Fade_In_Out());
    }

    private GameTask? _fade;

    public System.Collections.IEnumerator Fade_In_Out()
    {
        SetActive(blackScreen, true);
        yield return FadeToBlack;
        ReSpawn();
        yield return FadeBack;
        SetActive(blackScreen, false);
        PlayerVehicle?.StartEngine();
    }

    /// <summary>Moves the car to the nearest respawn point (the earliest of equally near ones); orientation and speed stay.</summary>
    public void ReSpawn()
    {
        if (Player == null || Player.IsDestroyed) return;
        var at = Player.Transform.Position;
        int best = -1;
        int n = Math.Min(Respawn_Objects.Length, Dist.Length);
        for (temp = 0; temp < n; temp++)
        {
            var point = Respawn_Objects[temp];
            if (point == null) continue;
            Dist[temp] = Vector3.Distance(at, point.Transform.Position);
            if (best < 0 || Dist[temp] < Dist[best]) best = temp;
        }
        if (best >= 0) Player.Transform.Position = Respawn_Objects[best].Transform.Position;
        if (VehicleCamera != null) VehicleCamera.Enabled = true;
        if (_playerBody != null) _playerBody.Drag = 0.05f;
    }

    // ---- fuel ----------------------------------------------------------------------------------

    public void StartTimer()
    {
        SetFill(fill_Image, 1f);
        count = TicksPerTank;
        CancelInvoke(nameof(Timer_Start));
        InvokeRepeating(nameof(Timer_Start), 1f, 1f);
    }

    /// <summary>One fuel tick, every second of game time while the clock runs.</summary>
    public void Timer_Start()
    {
        if (Store.GetInt("FuelEnd") != 0) return;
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
        Store.SetInt("VideosWatched", Store.GetInt("VideosWatched") + 1);
        Log.Message("RequestRewardedVideo");
    }

    // ---- mission countdown ---------------------------------------------------------------------

    /// <summary>One step of the mission countdown, every frame.</summary>
    public void TimeDown()
    {
        if (!levelStart)
        {
            seconds = 0f;
            minutes = 3f;
            return;
        }
        SetActive(TimerImage, true);
        SetActive(_text?.SceneObject, true);
        bool counterMission = IsShown(MissionAt(1)) || IsShown(MissionAt(2)) || IsShown(MissionAt(5))
                              || IsShown(MissionAt(7)) || IsShown(MissionAt(10)) || IsShown(MissionAt(11));
        SetActive(Counter, counterMission);
        SetActive(_countertext?.SceneObject, counterMission);

        if (seconds <= 0f)
        {
            seconds = 59f;
            if (minutes >= 1f) minutes -= 1f;
            else
            {
                seconds = 0f;
                minutes = 0f;
                _countdownLabel.ShowTimeUp(_text);
            }
        }
        else
        {
            seconds -= Clock.DeltaTime;
            _countdownLabel.Show(_text, minutes, seconds);
        }

        if (minutes <= 0f && seconds <= 0f)
        {
            SetActive(MissionFailedPanel, true);
            SetOnetimeAdShowOnce();
        }
    }

    // ---- pause, quit, sound, music, camera, store pages ------------------------------------------

    public void Pause_Resume()
    {
        if (IsShown(Pause_Panel))
        {
            Clock.TimeScale = 1f;
            SetActive(Pause_Panel, false);
            SetActive(GamePlay, true);
        }
        else
        {
            Clock.TimeScale = 0f;
            SetActive(Pause_Panel, true);
            SetActive(GamePlay, false);
        }
    }

    public void Quit()
    {
        if (IsShown(Quit_Panel))
        {
            SetActive(Quit_Panel, false);
            Clock.TimeScale = 1f;
        }
        else
        {
            SetActive(Quit_Panel, true);
            Clock.TimeScale = 0f;
        }
        Click();
    }

    public void Quit_Yes()
    {
        Click();
        Scene.Quit();
    }

    public void AdPanelOff()
    {
        Click();
        SetActive(AdPanel, false);
        Locking();
    }

    public void VolUp()
    {
        ApplySound(true);
        Store.SetInt("Soundonoff", 1);
    }

    public void Voldown()
    {
        ApplySound(false);
        Store.SetInt("Soundonoff", 0);
    }

    public void MusUp()
    {
        ApplyMusic(true);
        Store.SetInt("Musiconoff", 1);
    }

    public void Musdown()
    {
        ApplyMusic(false);
        Store.SetInt("Musiconoff", 0);
    }

    private void ApplySound(bool on)
    {
        SetActive(volon, on);
        SetActive(volDownbtn, on);
        SetActive(voloff, !on);
        SetActive(volupbtn, !on);
        if (Source != null) Source.Volume = on ? 1f : 0f;
    }

    private void ApplyMusic(bool on)
    {
        SetActive(musicon, on);
        SetActive(MusDownbtn, on);
        SetActive(musicoff, !on);
        SetActive(Musupbtn, !on);
        if (MusAud != null) MusAud.Volume = on ? MusicVolumeOn : 0f;
    }

    /// <summary>The map control: corner map or large map.</summary>
    public void ToggleMapSize()
    {
        Click();
        Map?.GetComponent<Minimap>()?.ToggleSize();
    }

    public void ChangeCamera()
    {
        Click();
        VehicleCamera?.NextMode();
    }

    public void Beep_sound() => Source?.PlayOneShot(beep);

    public void RateUs()
    {
        Click();
        Store.SetInt("Game Won", 10);
        OpenPage(StorePageUrl);
    }

    public void MoreGames()
    {
        Click();
        OpenPage(DeveloperPageUrl);
    }

    private void OpenPage(string url)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        (UrlOpener ??= new DesktopUrlOpener(Log)).Open(url);
    }

    // ---- controls of other parts of the game ---------------------------------------------------

    /// <summary>The nitro control pressed; the car's nitro answers it once it exists.</summary>
    public void usenitrous() { }

    /// <summary>The nitro control released.</summary>
    public void leavenitrous() { }

    /// <summary>The drive-start ad placement; with no ad manager in the scene there is no ad to show.</summary>
    public void show_admob() { }

    /// <summary>The double-fuel video control: marks the next rewarded video as a fuel reward.</summary>
    public void WatchVideoAdForFreeFuel()
    {
        Click();
        if (ExtraFueling) return;
        Store.SetInt("AdForFuel", 1);
        Store.SetInt("AdForCar", 0);
        ShowRewardedVideo();
        Log.Message("ShowRewardBasedVideo");
    }

    /// <summary>The free-car video control: marks the next rewarded video as a car reward.</summary>
    public void WatchVideoAdForFreeCar()
    {
        Click();
        Store.SetInt("AdForCar", 1);
        Store.SetInt("AdForFuel", 0);
        Log.Message("ShowRewardBasedVideo");
    }

    // Hooks into services that join the scene later (ads, suspect cars, props, traffic, the car's
    // mission state). Each does nothing until its service is in the game.
    private void InitialiseVideoAds() { }
    private void RequestInterstitial() { }
    private void ShowRewardedVideo() { }
    private void ResetSuspectCar(int which) { _ = which; }
    private void HideAllProps() => UnfreezeManager.Instance?.HideAllPhysicalObjects();
    private void ShowAllProps() => UnfreezeManager.Instance?.ShowAllPhysicalObjects();
    private void ClearCarMissionFlags() { }
    private void ClearCarMissionAI() { }
    private void SetCarMissionStarted(bool started, bool aborted) { _ = started; _ = aborted; }
    private void SetOnetimeAdShow(bool value) { _ = value; }
    private void SetOnetimeAdShowOnce() { }

    // ---- helpers -------------------------------------------------------------------------------

    private void Click() => Source?.PlayOneShot(btn_click);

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
