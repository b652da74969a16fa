using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Plays a recording back into a scene built from its header: the host asks <see cref="NextFrame"/> for each
/// frame's seconds, the input then reads the recorded keys and sticks, the recorded pointer and named presses
/// are made at the part of the frame they were made in, and the player's car drives on the recorded controls.
/// The real keyboard and mouse are not read. Main thread only.
/// </summary>
public sealed class InputPlayback : IInputSource, ISceneSystem, IVehicleInputFilter
{
    private readonly Scene _scene;
    private readonly ReplayFrameCodec.Decoder _frames;
    private readonly Queue<VehicleInput> _vehicleQueue = new();
    private VehicleInput _vehicle = new(-1, true, false, 0, 0);
    private readonly List<string> _missed = new();

    /// <summary>Installs the playback: input source, bindings, systems hook and car controls. Call before the scene is built.</summary>
    public InputPlayback(Scene scene, ReplayData data)
    {
        _scene = scene;
        Data = data;
        _frames = data.Read();
        scene.Input.Source = this;
        scene.Input.Bindings = data.Header.ToBindings();
        var ui = UiSystem.Install(scene);
        // Before the UI's own turn: recorded pointer presses were made as the UI read the pointer.
        scene.Systems.Insert(scene.Systems.IndexOf(ui), this);
        scene.VehicleInputFilter = this;
    }

    public ReplayData Data { get; }

    /// <summary>Frames played so far.</summary>
    public int Played { get; private set; }

    public bool Finished => Played >= Data.Frames;

    /// <summary>The recorded frame now playing (valid after the first <see cref="NextFrame"/>).</summary>
    public ReplayFrame Frame => _frames.Frame;

    /// <summary>Moves on to the next recorded frame and gives the seconds to run it for (0 once the recording is over).</summary>
    public float NextFrame()
    {
        if (Finished) return 0f;
        _frames.Next();
        Played++;
        foreach (var v in _frames.Frame.Vehicle) _vehicleQueue.Enqueue(v);
        return _frames.Frame.FrameTime;
    }

    public void Poll(InputSnapshot into)
    {
        _frames.Frame.Input.CopyTo(into);
        // No pointer: recorded clicks are made by name, so the window's mouse presses nothing.
        Array.Clear(into.Mouse);
        into.Pointer = new Vector2(-1f, -1f);
        into.Scroll = 0f;
    }

    public void AfterInput(Scene scene)
    {
        var f = _frames.Frame;
        foreach (var s in scene.Systems)
            if (s is UiSystem ui) { ui.ScreenWidth = f.ScreenWidth; ui.ScreenHeight = f.ScreenHeight; }
        Press(FramePhase.Between);
        Press(FramePhase.Input);
    }

    public void BeforeRender(Scene scene) { }

    /// <summary>Makes the recorded presses of one part of the frame, in the order they were made.</summary>
    internal void Press(FramePhase phase)
    {
        foreach (var (p, name) in _frames.Frame.Clicks)
        {
            if (p != phase) continue;
            if (!UiSystem.Click(_scene, name) && _missed.Count < 20)
            {
                _missed.Add(name);
                _scene.Log.Error($"replay: the control '{name}' pressed at frame {_frames.Frame.Number} is not shown; the drive no longer follows the recording.");
            }
        }
    }

    /// <summary>Recorded presses that could not be made: the playback went its own way from there.</summary>
    public IReadOnlyList<string> Missed => _missed;

    public void Filter(VehicleController car, ref bool playerInput, ref float vertical, ref float steer, ref bool handbrake)
    {
        long step = _scene.Clock.PhysicsStepCount;
        while (_vehicleQueue.Count > 0 && _vehicleQueue.Peek().Step <= step) _vehicle = _vehicleQueue.Dequeue();
        // Before the first recorded change the car drove on what both sides start from: nothing pressed.
        playerInput = _vehicle.PlayerInput;
        handbrake = _vehicle.Handbrake;
        vertical = _vehicle.VerticalValue;
        steer = _vehicle.SteerValue;
    }
}
