using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Records a run as a player's hands made it: each frame, the seconds it lasted, the keys, pad buttons and
/// sticks the input held, the screen size, and the controls pressed by the pointer or by name (a key's press
/// of a control is not kept: the key is); each physics step, what the player's car drove on when that changed.
/// The seed, settings and progress it started from go in the header. Everything above the input (missions,
/// traffic, ads) then replays by itself. Main thread only; install it before the scene is built.
/// </summary>
public sealed class InputRecorder : ISceneSystem, IVehicleInputFilter
{
    private readonly Scene _scene;
    private readonly ReplayFrameCodec.Encoder _encoder = new();
    private readonly ReplayFrame _open = new();
    private readonly List<(FramePhase, string)> _early = new();
    private VehicleInput _lastVehicle = new(-1, true, false, 0, 0);
    private bool _opened;

    /// <summary>Starts recording <paramref name="scene"/> from its next frame; <paramref name="header"/> gets the seed, bindings and progress now.</summary>
    public InputRecorder(Scene scene, ReplayHeader header)
    {
        _scene = scene;
        Header = header;
        header.Seed = scene.Random.Seed;
        header.Bindings = ReplayHeader.FromBindings(scene.Input.Bindings);
        header.Progress = scene.Store?.Entries().OrderBy(e => e.Key, StringComparer.Ordinal).ToList() ?? new();
        var g = GraphicsSettings.For(scene);
        header.QualityLevel = g.QualityLevel;
        header.Tier = g.Tier;
        var ui = UiSystem.Install(scene);
        ui.ButtonClicked += OnClicked;
        scene.Systems.Add(this);
        scene.VehicleInputFilter = this;
    }

    public ReplayHeader Header { get; }

    /// <summary>Frames recorded and closed so far.</summary>
    public int Frames => _encoder.Frames;

    /// <summary>Frame time to give the window host: rounded to a tenth of a millisecond, the rest carried into the next frame, so a frame's time fits a few bytes.</summary>
    public float RoundFrameTime(float seconds)
    {
        if (!(seconds >= 0f)) seconds = 0f;
        double want = seconds + _carry;
        double rounded = Math.Round(want * 10_000.0) / 10_000.0;
        _carry = Math.Clamp(want - rounded, -0.001, 0.001);
        return (float)rounded;
    }
    private double _carry;

    public void AfterInput(Scene scene)
    {
        Close();
        _opened = true;
        _open.Number = (int)scene.Clock.FrameCount + 1;
        scene.Input.Current.CopyTo(_open.Input);
        foreach (var s in scene.Systems)
            if (s is UiSystem ui) { _open.ScreenWidth = (int)ui.ScreenWidth; _open.ScreenHeight = (int)ui.ScreenHeight; }
        _open.Clicks.Clear();
        _open.Clicks.AddRange(_early);
        _early.Clear();
        _open.Vehicle.Clear();
    }

    public void BeforeRender(Scene scene) => _open.FrameTime = scene.Clock.UnscaledDeltaTime;

    private void Close()
    {
        if (!_opened) return;
        _opened = false;
        // Pointer and scripted clicks before the input system ran belong to this frame too.
        _encoder.Add(_open);
    }

    private void OnClicked(UiButton button, UiClickCause cause)
    {
        if (cause == UiClickCause.Shortcut) return;
        var phase = _scene.Phase;
        var click = (phase, button.SceneObject.Name);
        // A press between frames (a test, a host) or by the pointer before this recorder's turn belongs to the
        // frame starting now.
        long frame = _scene.Clock.FrameCount + (phase is FramePhase.Between or FramePhase.Input ? 1 : 0);
        if (_opened && _open.Number == frame) _open.Clicks.Add(click);
        else _early.Add(click);
    }

    public void Filter(VehicleController car, ref bool playerInput, ref float vertical, ref float steer, ref bool handbrake)
    {
        var now = new VehicleInput(_scene.Clock.PhysicsStepCount, playerInput, handbrake, VehicleInput.Quantize(vertical), VehicleInput.Quantize(steer));
        // The car drives on exactly what a playback will give it back.
        vertical = now.VerticalValue;
        steer = now.SteerValue;
        if (now.SameControls(_lastVehicle)) return;
        _lastVehicle = now;
        if (_opened) _open.Vehicle.Add(now);
    }

    /// <summary>
    /// The recording so far as a replay file: the frames that are over (the one running, if any, is left out).
    /// </summary>
    public byte[] ToFile()
    {
        var frames = EncodedFrames(out int n);
        return ReplayFile.Encode(Header, frames, n);
    }

    /// <summary>The encoded frames that are over, and how many: a copy, free to be packed on another thread.</summary>
    public byte[] EncodedFrames(out int count)
    {
        if (_opened && _scene.Phase == FramePhase.Between) Close();
        count = _encoder.Frames;
        return _encoder.ToArray();
    }

    /// <summary>The recording so far as a <see cref="ReplayData"/> to play at once (an instant replay).</summary>
    public ReplayData Snapshot(string label = "")
    {
        var frames = EncodedFrames(out int n);
        var h = Header.Copy();
        if (label.Length > 0) h.Label = label;
        return new ReplayData(h, frames, n);
    }

    /// <summary>Stops recording: the scene forgets the recorder.</summary>
    public void Detach()
    {
        _scene.Systems.Remove(this);
        if (_scene.VehicleInputFilter == this) _scene.VehicleInputFilter = null;
        UiSystem.Install(_scene).ButtonClicked -= OnClicked;
    }
}
