using System.Globalization;
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The replay viewer's bar across the top of the picture: play or pause, speed, camera, the time into the
/// drive with a bar to scrub along, and the viewer's keys. Built into the playback scene; it holds no
/// controls, so the recorded presses find the game's own screens as they were.
/// </summary>
public sealed class ReplayOverlay
{
    public const string Keys = "Space play/pause   \u2190/\u2192 5 s   \u2191/\u2193 speed   C camera   A/D W/S orbit   Bksp start   L last minute   Esc close";

    private readonly UiText _status;
    private readonly UiText _label;
    private readonly UiImage _bar;
    private readonly SceneObject _root;

    private ReplayOverlay(SceneObject root, UiText status, UiText label, UiImage bar)
    {
        _root = root;
        _status = status;
        _label = label;
        _bar = bar;
    }

    /// <summary>Builds the bar on the game's canvas (above every panel).</summary>
    public static ReplayOverlay Build(Scene scene, canvas_handler flow, string title)
    {
        var f = new UiFactory(scene, flow);
        var canvas = scene.Find(GameFlowBuilder.CanvasName) ?? scene.CreateObject(GameFlowBuilder.CanvasName);
        // Between the corner map and the speedometer, clear of the mission clock at the top.
        var bar = f.Panel("ReplayBar", canvas, new Vector2(0.5f, 1f), new Vector2(0, -126), new Vector2(700, 104), new Color(0.04f, 0.05f, 0.08f, 0.85f), border: true);
        if (bar.GetComponent<UiRect>() is { } r) r.DrawOrder = 90;
        var label = f.Text("ReplayTitle", bar, ("REPLAY  " + title).TrimEnd(), UiTheme.Small, new Vector2(0f, 0f), new Vector2(170, 22), new Vector2(320, 30), TextAlign.Left, UiTheme.Accent);
        var status = f.Text("ReplayStatus", bar, "", UiTheme.Small, new Vector2(1f, 0f), new Vector2(-190, 22), new Vector2(360, 30), TextAlign.Right);
        var fill = f.Gauge("ReplayProgress", bar, new Vector2(0.5f, 0f), new Vector2(0, 52), new Vector2(660, 14), UiTheme.Accent);
        f.Text("ReplayKeys", bar, Keys, UiTheme.Small * 0.7f, new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(680, 36), color: UiTheme.TextDim);
        return new ReplayOverlay(bar, status, label, fill);
    }

    /// <summary>What the bar shows: playing or not, speed, camera, seconds into the drive of its length, or a line of its own.</summary>
    public void Show(bool playing, float speed, ReplayCamera camera, double seconds, double length, string? note = null)
    {
        _status.Text = note ?? string.Create(CultureInfo.InvariantCulture,
            $"{(playing ? "PLAY" : "PAUSED")}  {speed:0.##}x   {camera}   {Clock(seconds)} / {Clock(length)}");
        _bar.FillAmount = length > 0 ? (float)Math.Clamp(seconds / length, 0, 1) : 0f;
    }

    public bool Shown
    {
        get => _root.ActiveSelf;
        set => _root.SetActive(value);
    }

    public string Title => _label.Text;

    private static string Clock(double s)
    {
        if (s < 0) s = 0;
        int whole = (int)s;
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}.{(int)((s - whole) * 10)}");
    }
}
