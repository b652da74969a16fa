using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The replay viewer in the window: runs a recording's frames on a scene built as the recording started, at
/// a quarter to four times the recorded speed, paused or playing, and draws each shown frame from the camera
/// the viewer chose. Frames are always simulated with the recorded camera's view (what the driver's camera
/// saw decides what the game does); only the picture is taken from elsewhere. Seeking back builds the scene
/// again and runs the drive from its start at full speed. Its keys are read from the window, never from the
/// recording. Main thread only.
/// </summary>
public sealed class ReplayWindow
{
    /// <summary>Frames run between two pictures while seeking: about a tenth of a second at headless speed.</summary>
    private const int FastForwardFrames = 240;
    private const int MaxFramesPerShown = 16;

    private readonly ReplayData _data;
    private readonly GameOptions _options;
    private readonly DebugLog _log;
    private readonly InputSnapshot _keys = new(), _keysBefore = new();
    private ISceneRenderer? _draw;
    private IInputSource? _real;
    private CullingRenderer? _sim;
    private IAudioBackend? _audio;
    private float? _pending;
    private double _carry;
    private double _simulated;
    private readonly double _length;
    private bool _first = true;
    private bool _reported;

    public ReplayWindow(ReplayData data, GameOptions options, DebugLog log)
    {
        _data = data;
        _options = options;
        _log = log;
        _length = data.Seconds();
        Build();
        Target = Math.Max(0, data.Header.DriveStartFrame - 1);
    }

    public Scene Scene { get; private set; } = null!;
    public InputPlayback Playback { get; private set; } = null!;
    public ReplayDirector Director { get; private set; } = null!;
    public ReplayOverlay Overlay { get; private set; } = null!;
    public GameWorld World { get; private set; } = null!;

    public bool Playing { get; set; } = true;
    public float Speed { get; set; } = 1f;
    /// <summary>Run at full speed, without showing, until this many frames are played.</summary>
    public int Target { get; set; }
    /// <summary>Seconds into the recording of the frame shown.</summary>
    public double Seconds => _simulated;

    private void Build()
    {
        var director = Director;
        var scene = ReplayRun.NewScene(_data, _log);
        UiSystem.Install(scene);
        var audio = AudioSystem.Install(scene);
        if (_audio != null) audio.Backend = _audio;
        var playback = new InputPlayback(scene, _data);
        World = GameScene.Build(scene, ReplayRun.OptionsFor(_data, _options, playback));
        Scene = scene;
        Playback = playback;
        Director = new ReplayDirector(scene, ReplayDirector.Spots(World.City.Traffic));
        if (director != null)
        {
            Director.Mode = director.Mode;
            Director.OrbitYaw = director.OrbitYaw;
            Director.OrbitDistance = director.OrbitDistance;
            Director.OrbitPitch = director.OrbitPitch;
        }
        Overlay = ReplayOverlay.Build(scene, World.Flow, _data.Header.Label);
        _pending = null;
        _carry = 0;
        _simulated = 0;
        _reported = false;
        if (_draw != null) Attach();
    }

    private void Attach()
    {
        Scene.Renderer = _sim;
        Scene.Input.Source = Playback;
    }

    /// <summary>Starts again from the first frame (the scene is built anew) and runs to <paramref name="frame"/>.</summary>
    public void SeekTo(int frame)
    {
        frame = Math.Clamp(frame, 0, _data.Frames);
        if (frame < Playback.Played)
        {
            _audio = AudioSystem.Install(Scene).Backend;
            // The old scene keeps the window's sound device; the new one borrows it.
            AudioSystem.Install(Scene).Backend = new SilentAudioBackend();
            Scene.Renderer = null;
            Scene.Unload();
            Build();
        }
        Target = frame;
    }

    private int FrameAt(double seconds) => (int)Math.Clamp(seconds * 60.0, 0, _data.Frames);

    /// <summary>One window frame of <paramref name="realSeconds"/>: the viewer's keys, frames run as the speed allows, one picture.</summary>
    public bool Drive(float realSeconds)
    {
        if (_first)
        {
            _first = false;
            _draw = Scene.Renderer;
            _real = Scene.Input.Source;
            _sim = new CullingRenderer(_draw is Platform.Raylib.RaylibSceneRenderer r ? r.Culler : new SceneCuller());
            _audio = AudioSystem.Install(Scene).Backend;
            Attach();
        }
        if (!ReadKeys(realSeconds)) return false;

        string? note = null;
        if (Playback.Played < Target)
        {
            for (int n = 0; n < FastForwardFrames && Playback.Played < Target && !Playback.Finished; n++) Step();
            note = $"Re-simulating the drive... {100 * Playback.Played / Math.Max(1, Target)} %";
        }
        else if (Playing && !Playback.Finished)
        {
            _carry += realSeconds * Speed;
            for (int n = 0; n < MaxFramesPerShown && !Playback.Finished; n++)
            {
                _pending ??= Playback.NextFrame();
                if (_carry + 1e-6 < _pending.Value) break;
                _carry -= _pending.Value;
                Run(_pending.Value);
                _pending = null;
            }
            if (_carry > 0.25) _carry = 0.25;
        }
        if (Playback.Finished && !_reported)
        {
            // Whatever was shown, the drive must end where the recording did.
            _reported = true;
            _log.Message($"replay state: {SceneStateHash.Of(Scene):x16} ({Playback.Played} frames)");
        }
        if (Playback.Finished) Playing = false;
        Overlay.Show(Playing, Speed, Director.Mode, _simulated, _length, note);
        Show(realSeconds);
        return true;
    }

    private void Step()
    {
        if (_pending is { } t)
        {
            _pending = null;
            Run(t);
        }
        else Run(Playback.NextFrame());
    }

    private void Run(float seconds)
    {
        Scene.Renderer = _sim;
        FrameLoop.RunFrame(Scene, seconds);
        _simulated += seconds;
    }

    /// <summary>Draws the scene from the chosen camera, then puts the driving camera back exactly where the drive left it.</summary>
    private void Show(float realSeconds)
    {
        if (_draw == null) return;
        var camera = Camera.Main(Scene);
        var car = World.Flow.Player?.Transform;
        var pose = Director.Pose(car, realSeconds);
        var t = camera?.Transform;
        var (position, rotation) = t != null ? (t.Position, t.Rotation) : default;
        float fov = camera?.FieldOfView ?? 60f;
        if (t != null && pose is { } p) t.SetPositionAndRotation(p.Position, p.Rotation);
        if (camera != null && pose != null && Director.FieldOfView is { } zoom) camera.FieldOfView = zoom;
        var culler = (_draw as Platform.Raylib.RaylibSceneRenderer)?.Culler;
        if (culler != null) culler.RaisesVisibility = false;
        try
        {
            UiSystem.Install(Scene).Layout(Scene);
            _draw.Render(Scene);
        }
        finally
        {
            if (culler != null) culler.RaisesVisibility = true;
            if (t != null && pose != null) t.SetPositionAndRotation(position, rotation);
            if (camera != null) camera.FieldOfView = fov;
        }
    }

    private bool Down(Key k) => _keys.Keys[(int)k] && !_keysBefore.Keys[(int)k];
    private bool Held(Key k) => _keys.Keys[(int)k];

    private bool ReadKeys(float realSeconds)
    {
        _keys.CopyTo(_keysBefore);
        Array.Clear(_keys.Keys);
        _real?.Poll(_keys);
        if (Down(Key.Escape)) return false;
        if (Down(Key.Space)) Playing = !Playing || Playback.Finished && Restart();
        if (Down(Key.Up)) Speed = Math.Min(4f, Speed * 2f);
        if (Down(Key.Down)) Speed = Math.Max(0.25f, Speed / 2f);
        if (Down(Key.C)) Director.Mode = (ReplayCamera)(((int)Director.Mode + 1) % 4);
        for (int i = 0; i < 4; i++) if (Down(Key.Alpha1 + i)) Director.Mode = (ReplayCamera)i;
        float step = _keys.Keys[(int)Key.LeftShift] || _keys.Keys[(int)Key.RightShift] ? 30f : 5f;
        if (Down(Key.Left)) SeekTo(FrameAt(_simulated - step));
        if (Down(Key.Right)) SeekTo(FrameAt(_simulated + step));
        if (Down(Key.Backspace)) SeekTo(Math.Max(0, _data.Header.DriveStartFrame - 1));
        if (Down(Key.L)) SeekTo(Math.Max(0, _data.Frames - 60 * 60));
        if (Held(Key.A)) Director.OrbitYaw -= 90f * realSeconds;
        if (Held(Key.D)) Director.OrbitYaw += 90f * realSeconds;
        if (Held(Key.W)) Director.OrbitDistance = Math.Max(3f, Director.OrbitDistance - 8f * realSeconds);
        if (Held(Key.S)) Director.OrbitDistance = Math.Min(40f, Director.OrbitDistance + 8f * realSeconds);
        if (Held(Key.Q)) Director.OrbitPitch = Math.Min(80f, Director.OrbitPitch + 40f * realSeconds);
        if (Held(Key.E)) Director.OrbitPitch = Math.Max(-5f, Director.OrbitPitch - 40f * realSeconds);
        return true;
    }

    private bool Restart()
    {
        SeekTo(Math.Max(0, _data.Header.DriveStartFrame - 1));
        return true;
    }
}
