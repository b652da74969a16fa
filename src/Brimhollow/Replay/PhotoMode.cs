using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Photo mode, from the pause panel: the moment stays frozen (the game is paused), a free camera flies round the
/// car within <see cref="MaxDistance"/> of it, a few looks (the hour of the day, a vignette, the HUD on or off),
/// and Space saves the picture as a PNG in the user's pictures folder. Backspace goes back to the pause panel;
/// Escape resumes the drive. While it is open the view wakes nothing in the city (visibility is frozen), and
/// the light is put back as it was when it closes. A replay plays it as it was used but saves no pictures.
/// </summary>
public sealed class PhotoMode : Component
{
    public const float MaxDistance = 25f;
    public const string Keys = "W/S/A/D move   Q/E up/down   arrows look   T time of day   V vignette   H HUD   Space save   Bksp back   Esc drive";

    public string? DataDir;
    /// <summary>False in a replay: the recorded presses open photo mode, but no picture is written.</summary>
    public bool CanSave = true;
    public SceneObject? Overlay;
    public UiText? Hint;
    public SceneObject? Vignette;
    public TimeOfDay StartLight = TimeOfDay.Day;

    public bool Open { get; private set; }
    /// <summary>The last picture asked for (saved by the window on its next frame).</summary>
    public string? LastShot { get; private set; }
    public TimeOfDay Light { get; private set; }
    public bool HudShown { get; private set; }

    private Vector3 _eye;
    private float _yaw, _pitch;
    private (Vector3 Position, Quaternion Rotation) _saved;
    private float _savedFov;
    private Color _coverColor;
    private int _hintHold;

    private canvas_handler? Flow => canvas_handler.instance;

    /// <summary>The Photo control of the pause panel.</summary>
    public void Enter()
    {
        var flow = Flow;
        var cam = Camera.Main(Scene);
        if (Open || flow?.Player == null || cam == null || !canvas_handler.IsShown(flow.Pause_Panel)) return;
        Open = true;
        Scene.FreezeVisibility = true;
        _saved = (cam.Transform.Position, cam.Transform.Rotation);
        _savedFov = cam.FieldOfView;
        _eye = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        _yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        _pitch = MathF.Asin(Math.Clamp(fwd.Y, -1f, 1f)) * Mathf.Rad2Deg;
        Light = StartLight;
        HudShown = false;
        ShowPausePanel(false);
        canvas_handler.SetActive(Overlay, true);
        canvas_handler.SetActive(Vignette, false);
        if (Hint != null) Hint.Text = Keys;
    }

    /// <summary>Back to the pause panel, or on to the drive: the camera, the light and the panels as they were.</summary>
    public void Leave()
    {
        if (!Open) return;
        Open = false;
        Scene.FreezeVisibility = false;
        var cam = Camera.Main(Scene);
        if (cam != null)
        {
            cam.Transform.SetPositionAndRotation(_saved.Position, _saved.Rotation);
            cam.FieldOfView = _savedFov;
        }
        if (Light != StartLight) TimeOfDayLook.Apply(Scene, StartLight);
        canvas_handler.SetActive(Overlay, false);
        canvas_handler.SetActive(Vignette, false);
        if (Flow is { } flow && HudShown) canvas_handler.SetActive(flow.GamePlay, false);
        ShowPausePanel(true);
    }

    /// <summary>
    /// Everything on screen but photo mode's own goes while it is open (the HUD look brings the screens back);
    /// the pause panel stays open underneath, not drawn, so the back key still resumes the drive.
    /// </summary>
    private void ShowPausePanel(bool shown)
    {
        var panel = Flow?.Pause_Panel;
        if (panel == null) return;
        var cover = panel.GetComponent<UiPanel>();
        if (!shown && cover != null) { _coverColor = cover.Color; cover.Color = cover.Color with { A = 0f }; }
        if (shown && cover != null && _coverColor.A > 0f) cover.Color = _coverColor;
        if (!shown)
        {
            _hidden.Clear();
            foreach (var c in panel.Transform.Children) if (c.SceneObject.ActiveSelf) _hidden.Add(c.SceneObject);
            if (panel.Transform.Parent is { } canvas)
                foreach (var c in canvas.Children)
                {
                    var o = c.SceneObject;
                    if (o.ActiveSelf && o != panel && o != Overlay && o != Vignette) _hidden.Add(o);
                }
            foreach (var o in _hidden) o.SetActive(false);
        }
        else
        {
            foreach (var o in _hidden) if (!o.IsDestroyed) o.SetActive(true);
            _hidden.Clear();
        }
    }
    private readonly List<SceneObject> _hidden = new();

    public override void OnFrame()
    {
        if (!Open) return;
        var flow = Flow;
        // Resumed by the back key (or anything else): photo mode ends with the pause.
        if (flow == null || flow.Player == null || !canvas_handler.IsShown(flow.Pause_Panel) || Clock.TimeScale > 0f) { Leave(); return; }
        var input = Input;
        if (input.GetKeyDown(Key.Backspace)) { Leave(); return; }
        if (input.GetKeyDown(Key.T))
        {
            Light = (TimeOfDay)(((int)Light + 1) % 3);
            TimeOfDayLook.Apply(Scene, Light);
        }
        if (input.GetKeyDown(Key.V)) canvas_handler.SetActive(Vignette, !(Vignette?.ActiveSelf ?? true));
        if (input.GetKeyDown(Key.H))
        {
            HudShown = !HudShown;
            canvas_handler.SetActive(flow.GamePlay, HudShown);
            foreach (var o in _hidden)
                if (!o.IsDestroyed && o.Transform.Parent != flow.Pause_Panel?.Transform) o.SetActive(HudShown);
        }
        if (input.GetKeyDown(Key.Space)) Shoot();
        if (_hintHold > 0 && --_hintHold == 0) canvas_handler.SetActive(Overlay, true);

        float dt = Clock.UnscaledDeltaTime;
        if (input.GetKey(Key.Left)) _yaw -= 70f * dt;
        if (input.GetKey(Key.Right)) _yaw += 70f * dt;
        if (input.GetKey(Key.Up)) _pitch = Math.Min(80f, _pitch + 50f * dt);
        if (input.GetKey(Key.Down)) _pitch = Math.Max(-80f, _pitch - 50f * dt);
        var look = Look();
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, look));
        var move = Vector3.Zero;
        if (input.GetKey(Key.W)) move += look;
        if (input.GetKey(Key.S)) move -= look;
        if (input.GetKey(Key.D)) move += right;
        if (input.GetKey(Key.A)) move -= right;
        if (input.GetKey(Key.Q)) move += Vector3.UnitY;
        if (input.GetKey(Key.E)) move -= Vector3.UnitY;
        _eye += move * 8f * dt;
        _eye = Bounded(_eye, flow.Player.Transform.Position);
    }

    // After the chase camera has placed the camera for the frame.
    public override void OnLateFrame()
    {
        if (!Open) return;
        var cam = Camera.Main(Scene);
        cam?.Transform.SetPositionAndRotation(_eye, Rotation.LookRotation(Look()));
    }

    /// <summary>No further than <see cref="MaxDistance"/> from the car, and not under its ground.</summary>
    public static Vector3 Bounded(Vector3 eye, Vector3 car)
    {
        var off = eye - car;
        if (off.Length() > MaxDistance) off = Vector3.Normalize(off) * MaxDistance;
        off.Y = Math.Max(off.Y, 0.3f);
        return car + off;
    }

    private Vector3 Look()
    {
        float y = _yaw * Mathf.Deg2Rad, p = _pitch * Mathf.Deg2Rad;
        return new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
    }

    private void Shoot()
    {
        if (!CanSave || DataDir == null) return;
        string folder = PicturesFolder.Resolve(DataDir);
        string name = "brimhollow-" + WallClock.System.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png";
        LastShot = Path.Combine(folder, name);
        // The keys line stays out of the picture; it comes back with where the picture went.
        canvas_handler.SetActive(Overlay, false);
        _hintHold = 2;
        Scene.ScreenshotRequest = LastShot;
        if (Hint != null) Hint.Text = "Saved " + LastShot;
        Log.Message("photo: " + LastShot);
    }

    /// <summary>Photo mode for a scene: its keys line, its vignette and the Photo control on the pause panel.</summary>
    public static PhotoMode Build(Scene scene, canvas_handler flow, string dataDir, TimeOfDay light, bool canSave)
    {
        var f = new UiFactory(scene, flow);
        var canvas = scene.Find(GameFlowBuilder.CanvasName)!;
        var vignette = f.Group("PhotoVignette", canvas);
        vignette.AddComponent<UiImage>(i => { i.Texture = VignetteTexture(); i.Color = Color.White; });
        if (vignette.GetComponent<UiRect>() is { } vr) vr.DrawOrder = 80;
        vignette.SetActive(false);
        var bar = f.Panel("PhotoBar", canvas, new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1180, 44), new Color(0.04f, 0.05f, 0.08f, 0.8f), border: true);
        if (bar.GetComponent<UiRect>() is { } br) br.DrawOrder = 85;
        var hint = f.Text("PhotoKeys", bar, Keys, UiTheme.Small * 0.8f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1160, 36), color: UiTheme.TextDim);
        bar.SetActive(false);
        var photo = scene.CreateObject("PhotoMode").AddComponent<PhotoMode>(p =>
        {
            p.DataDir = dataDir;
            p.CanSave = canSave;
            p.Overlay = bar;
            p.Hint = hint;
            p.Vignette = vignette;
            p.StartLight = light;
        });
        var pauseBox = flow.Pause_Panel?.Transform.Find("Box")?.SceneObject;
        if (pauseBox != null)
            f.Button("PhotoButton", pauseBox, "Photo", photo, nameof(Enter), new Vector2(0f, 0f), new Vector2(84, 44), new Vector2(140, 48),
                fontSize: UiTheme.Small, keyHint: "F").Shortcuts.Add(Key.F);
        return photo;
    }

    /// <summary>Dark towards the corners, clear in the middle.</summary>
    private static Texture VignetteTexture()
    {
        const int w = 160, h = 90;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = (x + 0.5f) / w * 2f - 1f, dy = (y + 0.5f) / h * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy) / MathF.Sqrt(2f);
                float a = Math.Clamp((d - 0.45f) / 0.55f, 0f, 1f);
                int i = (y * w + x) * 4;
                px[i + 3] = (byte)(a * a * 230f);
            }
        return new Texture(w, h, px) { Name = "vignette" };
    }
}
