using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Shows on a control the key that presses it: the first key bound to <see cref="Action"/>, kept up to date
/// when the bindings change. Without an action the label keeps the text it was given.
/// </summary>
public sealed class KeyHint : Component
{
    public InputAction? Action;
    public UiText? Label;

    private Key _shown = (Key)(-1);

    public override void OnFrame()
    {
        if (Action is not { } action || Label == null) return;
        var keys = Input.Bindings[action].Keys;
        var key = keys.Count > 0 ? keys[0] : Key.None;
        if (key == _shown) return;
        _shown = key;
        Label.Text = key == Key.None ? "" : KeyName(key);
    }

    /// <summary>How a key is named on the controls that it presses.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Enter => "Enter",
        Key.Backspace => "Bksp",
        Key.Escape => "Esc",
        Key.Space => "Space",
        Key.Left => "\u2190",
        Key.Right => "\u2192",
        Key.Up => "\u2191",
        Key.Down => "\u2193",
        _ => k.ToString(),
    };
}
