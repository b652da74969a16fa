using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Shows the platform's toast, if one is up, as a line of text over the game.</summary>
public sealed class ToastView : Component
{
    public Toasts? Toasts;
    public UiText? Line;
    public SceneObject? Plate;

    public override void OnLateFrame()
    {
        bool show = Toasts != null && Toasts.Showing;
        if (Plate != null && Plate.ActiveSelf != show) Plate.SetActive(show);
        if (show && Line != null && Line.Text != Toasts!.Text) Line.Text = Toasts.Text;
    }
}
