using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The hold-to-boost nitro control of the driving screen: while it is held (the pointer down on it,
/// one of its keys or pad buttons held, or <see cref="OnPress"/>(true)) the car's nitro runs every
/// frame; otherwise the car keeps its own settings. Hiding the control lets go of it.
/// </summary>
public sealed class ButtonNos : Component
{
    public bool pressing;

    private UiButton? _button;
    private bool _scripted;

    public override void OnStart() => _button = GetComponent<UiButton>();

    /// <summary>For scene events: held or let go.</summary>
    public void OnPress(bool isPressed)
    {
        _scripted = isPressed;
        pressing = isPressed;
    }

    public override void OnDisabled()
    {
        pressing = false;
        _scripted = false;
    }

    public override void OnFrame()
    {
        pressing = _scripted || Held();
        var car = Scene.Single<Booster>();
        if (car == null) return;
        if (pressing) car.nitrous();
        else car.nitrousoff();
    }

    private bool Held()
    {
        var b = _button;
        if (b == null || !b.Interactable) return false;
        if (b.IsPressed) return true;
        if (b.Action is { } action && Input.IsHeld(action)) return true;
        foreach (var k in b.Shortcuts)
            if (Input.GetKey(k)) return true;
        foreach (var p in b.PadShortcuts)
            if (Input.GetButton(p)) return true;
        return false;
    }
}
