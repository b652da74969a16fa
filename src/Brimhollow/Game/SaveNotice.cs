using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Tells the player, once, that progress is not being saved (another game holds the data folder, the
/// saved file cannot be opened, or saving failed). Unlike a missing ad or download, progress that
/// silently stops being saved is lost, so this one failure is shown. It stays up for
/// <see cref="ShowSeconds"/> of unscaled time, so a pause does not hold it.
/// </summary>
public sealed class SaveNotice : Component
{
    public const float ShowSeconds = 8f;

    /// <summary>The panel that is shown; its text goes in <see cref="Text"/>.</summary>
    public SceneObject? Panel;
    public UiText? Text;

    private double _hideAt = double.NaN;

    public override void OnStart() => Panel?.SetActive(false);

    public override void OnFrame()
    {
        if (!double.IsNaN(_hideAt))
        {
            if (Clock.UnscaledTime < _hideAt) return;
            _hideAt = double.NaN;
            Panel?.SetActive(false);
        }
        var store = Scene.Store;
        if (store == null || !store.TryTakeNotice(out string notice)) return;
        if (Text != null) Text.Text = notice;
        Panel?.SetActive(true);
        _hideAt = Clock.UnscaledTime + ShowSeconds;
    }
}
