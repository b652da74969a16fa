namespace Brimhollow.Platform;

/// <summary>
/// Short messages shown for a few seconds over the game (the phone's toasts, drawn in the game on the
/// desktop). One at a time: a new one replaces the old. Times are unscaled seconds, so a toast also
/// goes away while the game is paused. Main thread.
/// </summary>
public sealed class Toasts : ISceneSystem
{
    private double _now;

    public string Text { get; private set; } = "";
    public double HideAt { get; private set; }

    /// <summary>A toast is up now.</summary>
    public bool Showing => Text.Length > 0 && _now < HideAt;

    public static Toasts Install(Scene scene)
    {
        foreach (var s in scene.Systems)
            if (s is Toasts t) return t;
        var toasts = new Toasts();
        scene.Systems.Add(toasts);
        return toasts;
    }

    public void Show(string text, float seconds)
    {
        Text = text.Length > 200 ? text[..200] : text;
        HideAt = _now + Math.Clamp(seconds, 0.5f, 10f);
    }

    public void Cancel()
    {
        Text = "";
        HideAt = 0;
    }

    public void AfterInput(Scene scene) => _now = scene.Clock.UnscaledTime;

    public void BeforeRender(Scene scene) => _now = scene.Clock.UnscaledTime;
}
