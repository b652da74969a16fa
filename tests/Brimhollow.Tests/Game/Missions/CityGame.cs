using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The shipped game scene booted in the headless host and driven from the garage into the city. The
/// traffic is cleared once the drive has started, so a mission test is about the mission and never
/// about a traffic car that happened to stop in the lane; the police are left out for the same reason (a
/// walker knocked down on the way would bring them, and a fine would blur the coins a mission pays). Tests put the car a short way before a
/// trigger, facing it, and let it drive in under its own power (the accelerator held).
/// </summary>
public sealed class CityGame : IDisposable
{
    public HeadlessHost Host { get; }
    public GameWorld World { get; }
    public Scene Scene => Host.Scene;
    public canvas_handler Flow => World.Flow;
    public KeyValueStore Store => Scene.Store!;
    public LogCapture Log { get; }

    public CityGame(Action<KeyValueStore>? seed = null)
    {
        Host = new HeadlessHost(seed: 7);
        Host.Scene.Store = new KeyValueStore();
        seed?.Invoke(Host.Scene.Store);
        Log = Host.Scene.Log.Capture();
        World = GameScene.Build(Host.Scene, new GameOptions(TestDataDir.New()) { Police = false });
        Host.RunFrames(2);
        Assert.True(Host.Click("SelectBtn"), "the garage offers the drive");
        Host.RunSeconds(canvas_handler.LoadingSeconds + 0.2f);
        Scene.Single<TrafficLaneManager>()?.DespawnAllTraffic();
        Host.RunSeconds(0.5f);
    }

    public SceneObject Car => Flow.Player!;
    public RigidBody Body => Car.GetComponent<RigidBody>()!;
    public VehicleController Vehicle => Car.GetComponent<VehicleController>()!;
    public Booster Booster => Scene.Single<Booster>()!;
    public MissionContent Content => World.City.Missions;
    public int Coins => Store.GetInt("Coins");
    public int CoinSounds => Flow.Source!.CountOf("coin");

    public bool IsShown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>What a result panel (or the congratulation) says has happened.</summary>
    public string ResultLineOf(SceneObject? panel)
        => panel?.Transform.Find("Box/" + (panel == Flow.CongratesPanel ? "CongratesText" : "ResultLine"))?.SceneObject.GetComponent<UiText>()?.Text ?? "";

    public SceneObject Giver(int mission) => Content.GiverObjects.Single(o => o.Name == "Mission" + mission);

    public SceneObject MissionObject(int mission) => Content.Objects[mission - 1];

    /// <summary>Stands the car at rest <paramref name="back"/> units before the trigger along its road, facing it.</summary>
    public void PlaceBefore(SceneObject trigger, float back = 10f, bool reverse = false)
    {
        var fwd = trigger.Transform.Forward;
        fwd = Vector3.Normalize(new Vector3(fwd.X, 0f, fwd.Z)) * (reverse ? -1f : 1f);
        PlaceAt(trigger.Transform.Position - fwd * back, fwd);
    }

    public void PlaceAt(Vector3 at, Vector3 facing)
    {
        var body = Body;
        body.IsKinematic = false;
        Car.Transform.SetPositionAndRotation(new Vector3(at.X, World.City.Network.Heights.Road(at.X, at.Z) + 0.4f, at.Z), Rotation.LookRotation(facing));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Host.RunFrames(3);
    }

    /// <summary>Holds the accelerator until the condition holds; false if it did not within the time.</summary>
    public bool DriveUntil(Func<bool> done, float seconds = 8f)
    {
        Host.Input.Hold(Key.W);
        bool ok = Host.RunUntil(done, (int)(seconds * 60));
        Host.Input.Release(Key.W);
        return ok;
    }

    /// <summary>Drives into a mission giver from a short way before it, until the offer is shown.</summary>
    public void DriveIntoGiver(int mission)
    {
        var giver = Giver(mission);
        Assert.True(IsShown(giver), $"the giver of mission {mission} is shown (givers {IsShown(Flow.Missions)}, missions shown {string.Join(",", Content.Objects.Where(o => o.ActiveSelf).Select(o => o.Name))}, car {Car.Transform.Position}, kinematic {Body.IsKinematic})");
        Assert.False(IsShown(Flow.Mission_Confirmation), $"no offer is up yet (mission {Booster.OfferedMission} offered, car at {Car.Transform.Position})");
        PlaceBefore(giver, 9f);
        var from = Car.Transform.Position;
        Assert.True(DriveUntil(() => IsShown(Flow.Mission_Confirmation)),
            $"driving into the giver of mission {mission} offers it (from {from} to {Car.Transform.Position}, engine {Vehicle.EngineRunning}, kinematic {Body.IsKinematic}, fuel {Flow.count}, clock {Flow.IsInvoking(nameof(canvas_handler.Timer_Start))}, once {Booster.Once}, started {Booster.MissionStarted}, aborted {Booster.MissionAborted}, torque {Vehicle.EngineTorque}, pilot {Vehicle.UsePlayerInput})");
    }

    /// <summary>Presses the named control by clicking its middle with the mouse, as a player would.</summary>
    public void ClickWithMouse(string name)
    {
        var o = Scene.Find(name);
        Assert.NotNull(o);
        Host.Ui.Layout(Scene);
        var r = o!.GetComponent<UiRect>()!.ScreenRect;
        Host.Input.Click(new Vector2(r.X + r.W * 0.5f, r.Y + r.H * 0.5f));
        Host.RunFrames(2);
    }

    public void Dispose()
    {
        Host.Input.ReleaseAll();
        Log.Dispose();
        Host.Dispose();
    }
}
