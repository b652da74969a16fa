using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// A small game scene: four cars (free, 1000, 2500 and 5000 coins), a spawn point, a garage with a
/// turntable, two cameras, a traffic anchor and a dozen empty mission objects, built through the game
/// flow builder into a headless host.
/// </summary>
public sealed class GameFlowFixture : IDisposable
{
    public static readonly int[] Prices = [0, 1000, 2500, 5000];

    public HeadlessHost Host { get; }
    public Scene Scene => Host.Scene;
    public KeyValueStore Store { get; }
    public canvas_handler Flow { get; }
    public RecordingUrlOpener Urls { get; } = new();
    public FakeCamera DrivingCamera { get; }
    public FakeCamera GarageCamera { get; }
    public SceneObject SpawnPoint { get; }
    public SceneObject GarageView { get; }
    public SceneObject TrafficAnchor { get; }
    public SceneObject[] RespawnPoints { get; }
    public SceneObject[] MissionObjects { get; }
    public LogCapture Log { get; }

    /// <param name="seed">Saved values present before the game starts (a later launch).</param>
    /// <param name="ads">The ads of the game flow (manager, services, consent panel); none when null.</param>
    /// <param name="store">Saved progress to play with; an in-memory store when null.</param>
    /// <param name="settings">The player's settings the game starts with (defaults in memory when null).</param>
    /// <param name="beforeStart">What the host knows before the game is built (the display's size, say).</param>
    public GameFlowFixture(Action<KeyValueStore>? seed = null, int lockedCar = 3, Brimhollow.AdSetup? ads = null, KeyValueStore? store = null,
        PlayerSettings? settings = null, Action<Scene>? beforeStart = null)
    {
        Host = new HeadlessHost(seed: 3);
        beforeStart?.Invoke(Host.Scene);
        if (settings != null) PlayerSettings.Use(Host.Scene, settings);
        Store = store ?? new KeyValueStore();
        seed?.Invoke(Store);
        Scene.Store = Store;
        Log = Scene.Log.Capture();

        var templates = new SceneObject[Prices.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            var t = Scene.CreateTemplate("PlayerCar" + i);
            t.Tag = "Player";
            // No ground in this fixture: the cars float without gravity, keeping the velocity a test
            // gives them, so the flow's own moves (spawn, respawn) are what the tests see.
            t.AddComponent<RigidBody>(b => { b.Mass = 1200f; b.UseGravity = false; });
            t.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.4f, 4.2f));
            t.AddComponent<VehicleController>();
            templates[i] = t;
        }

        SpawnPoint = Scene.CreateObject("Spawn", new Vector3(10, 0, 20));
        var garage = Scene.CreateObject("GarageSet");
        var pivot = Scene.CreateObject("Turntable", new Vector3(0, 0, -200), garage);
        GarageView = Scene.CreateObject("GarageView", new Vector3(0, 2, -194), garage);
        var display = new SceneObject[Prices.Length];
        for (int i = 0; i < display.Length; i++) display[i] = Scene.CreateObject("ShowCar" + i, pivot);

        var main = Scene.CreateObject("MainCamera");
        DrivingCamera = main.AddComponent<FakeCamera>();
        GarageCamera = GarageView.AddComponent<FakeCamera>();
        TrafficAnchor = Scene.CreateObject("TrafficAnchor");
        RespawnPoints =
        [
            Scene.CreateObject("Respawn0", new Vector3(0, 0, 100)),
            Scene.CreateObject("Respawn1", new Vector3(100, 0, 0)),
            Scene.CreateObject("Respawn2", new Vector3(0, 0, -100)),
            Scene.CreateObject("Respawn3", new Vector3(-100, 0, 0)),
        ];

        var missions = Scene.CreateObject("Missions");
        for (int k = 1; k <= 3; k++) Scene.CreateObject("Mission" + k, new Vector3(100 * k, 0, 0), missions);
        MissionObjects = new SceneObject[12];
        for (int k = 0; k < 12; k++)
        {
            MissionObjects[k] = Scene.CreateObject("MissionObject" + (k + 1));
            Scene.CreateObject("Target", new Vector3(-50, 0, 10 * k), MissionObjects[k]);
        }

        Flow = GameFlowBuilder.Build(Scene, new GameFlowSetup
        {
            CarTemplates = templates,
            DisplayCars = display,
            Prices = Prices,
            CarNames = ["Runabout", "Hatch", "Coupe", "Roadster"],
            SpawnPoint = SpawnPoint,
            GarageSet = garage,
            GarageView = GarageView,
            GaragePivot = pivot,
            MainCamera = main,
            DrivingCamera = DrivingCamera,
            GarageCamera = GarageCamera,
            TrafficAnchor = TrafficAnchor,
            RespawnPoints = RespawnPoints,
            Missions = missions,
            MissionObjects = MissionObjects,
            LockedCars = [-1, lockedCar, -1, -1, -1, -1, -1],
            StorePageUrl = "https://store.example.org/app/brimhollow",
            DeveloperPageUrl = "https://store.example.org/dev/maker",
            UrlOpener = Urls,
            MinimapRoads = [new MinimapRoad(new Vector2(-500, 0), new Vector2(500, 0), 12)],
            Ads = ads,
        });
        Host.RunFrame(); // creation and start-up
    }

    /// <summary>The desktop ad services, when the fixture was built with ads.</summary>
    public DesktopAdPlatform? AdPlatform => Scene.Systems.OfType<DesktopAdPlatform>().FirstOrDefault();

    public SoundChannel Effects => Flow.Source!;
    public SceneObject? Car => Flow.Player;
    public VehicleController? Vehicle => Flow.PlayerVehicle;
    public ChaseCamera ChaseCamera => Flow.VehicleCamera!;

    /// <summary>The shown object of that name, or null when none is shown.</summary>
    public SceneObject? Shown(string name) => Scene.Find(name);

    public bool IsShown(string name) => Scene.Find(name) != null;

    /// <summary>Presses the shown control of that name as a player would; false when no such control is shown.</summary>
    public bool Press(string name)
    {
        var o = Scene.Find(name);
        var b = o?.GetComponent<UiButton>();
        return b != null && b.Click();
    }

    public string TextOf(UiText? t) => t?.Text ?? "";

    /// <summary>Taps the back key: down for one frame, up in the next.</summary>
    public void Back()
    {
        Host.Input.Press(Key.Escape);
        Host.RunFrame();
        Host.RunFrame();
    }

    /// <summary>Switched on, whether or not its panel is shown.</summary>
    public static bool IsOn(SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>From the garage, drives the shown car and runs through the 3 s of loading.</summary>
    public void DriveShownCar()
    {
        Assert.True(Press("SelectBtn"), "the drive control is shown");
        Host.RunSeconds(canvas_handler.LoadingSeconds + 0.05f);
    }

    /// <summary>
    /// Gives the driven car a steady forward speed in km/h (the speed unit of its controller): with
    /// no air drag and no cap below it, the wheel-less car keeps it.
    /// </summary>
    public void SetCarSpeed(float kmh)
    {
        Vehicle!.AirDrag = 0f;
        Vehicle.MaxSpeed = MathF.Max(Vehicle.MaxSpeed, kmh + 1f);
        Car!.GetComponent<RigidBody>()!.Velocity = Car.Transform.Forward * (kmh / 3.6f);
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
