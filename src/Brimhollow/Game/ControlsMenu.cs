using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The controls page of the settings: every action with its keys and pad buttons, remapped over the one
/// bindings table by pressing the key or button to use. A change that would leave an action without a
/// key is refused and said so. A key another action already uses is not taken silently: the page asks
/// whether to swap the two (the other action gets the replaced key) or to leave both as they are. Remaps
/// are kept in the settings file by action name.
/// </summary>
public sealed class ControlsMenu : Component
{
    public SceneObject? Panel;
    public UiText? Note;
    /// <summary>The keys-and-buttons text of each action's row, by action.</summary>
    public UiText?[] RowValues = new UiText?[Enum.GetValues<InputAction>().Length];
    /// <summary>The question shown when a key is already used: swap or cancel.</summary>
    public SceneObject? SwapPrompt;
    public UiText? SwapText;

    private (InputAction Action, Key From, Key To, InputAction[] Others)? _pendingSwap;

    private InputAction? _capturingKey;
    private InputAction? _capturingPad;
    private SceneObject? _returnTo;

    public bool IsOpen => Panel != null && Panel.ActiveSelf;
    public bool IsCapturing => _capturingKey != null || _capturingPad != null;
    public bool IsAskingSwap => _pendingSwap != null;

    public override void OnStart()
    {
        LoadInto(PlayerSettings.For(Scene), Input.Bindings, Log);
        Refresh();
    }

    /// <summary>Puts the remaps kept in the settings into the bindings table; names of no action and keyless lists are skipped.</summary>
    public static void LoadInto(PlayerSettings settings, InputBindings bindings, DebugLog? log)
    {
        foreach (var (name, keys) in settings.Keys)
        {
            if (!Enum.TryParse<InputAction>(name, out var a) || !Enum.IsDefined(a)) { log?.Message($"Settings: no action named '{name}'; its keys are skipped."); continue; }
            if (!bindings.TrySetKeys(a, keys)) log?.Message($"Settings: {name} would have no key; it keeps its default keys.");
        }
        foreach (var (name, buttons) in settings.Buttons)
        {
            if (!Enum.TryParse<InputAction>(name, out var a) || !Enum.IsDefined(a)) continue;
            bindings.SetButtons(a, buttons);
        }
    }

    public void Open(SceneObject? from)
    {
        if (Panel == null) return;
        _returnTo = from;
        from?.SetActive(false);
        Panel.SetActive(true);
        Say("");
        Refresh();
    }

    /// <summary>Leaves the page (a capture in progress is only cancelled) and shows what opened it.</summary>
    public void Close()
    {
        if (IsAskingSwap)
        {
            CancelSwap();
            return;
        }
        if (IsCapturing)
        {
            _capturingKey = _capturingPad = null;
            Say("Nothing changed.");
            return;
        }
        if (Panel == null || !Panel.ActiveSelf) return;
        Panel.SetActive(false);
        if (_returnTo != null && !_returnTo.IsDestroyed) _returnTo.SetActive(true);
        _returnTo = null;
    }

    /// <summary>The next key pressed takes the place of the action's first key (Escape cancels).</summary>
    public void CaptureKey(InputAction action)
    {
        _capturingKey = action;
        _capturingPad = null;
        Say($"Press the new key for {Caption(action)} (Esc cancels).");
    }

    /// <summary>The next pad button pressed becomes the action's button.</summary>
    public void CapturePad(InputAction action)
    {
        _capturingPad = action;
        _capturingKey = null;
        Say($"Press the pad button for {Caption(action)} (Esc cancels).");
    }

    /// <summary>Takes the action's last key off; refused when it is its only key.</summary>
    public void RemoveKey(InputAction action)
    {
        var keys = Input.Bindings[action].Keys;
        if (keys.Count == 0) return;
        if (!Input.Bindings.TryRemoveKey(action, keys[^1]))
        {
            Say($"{Caption(action)} needs at least one key: it keeps {keys[0]}.");
            return;
        }
        Keep(action);
        Say("");
    }

    public void ResetAll()
    {
        Input.Bindings.ResetToDefaults();
        var s = PlayerSettings.For(Scene);
        s.Keys.Clear();
        s.Buttons.Clear();
        s.NotifyChanged();
        Say("All controls are back to their defaults.");
        Refresh();
    }

    public override void OnFrame()
    {
        if (_capturingKey is { } ka)
        {
            foreach (var k in Enum.GetValues<Key>())
            {
                if (!Input.GetKeyDown(k) || k == Key.Escape) continue;
                _capturingKey = null;
                var keys = Input.Bindings[ka].Keys;
                var others = UsersOf(k, ka);
                if (others.Length > 0 && !keys.Contains(k) && keys.Count > 0)
                {
                    AskSwap(ka, keys[0], k, others);
                    break;
                }
                bool ok = keys.Count > 0 && keys.Contains(k) || (keys.Count > 0 ? Input.Bindings.TryRemap(ka, keys[0], k) : Input.Bindings.TrySetKeys(ka, [k]));
                if (ok) Keep(ka);
                Say(ok ? $"{Caption(ka)}: {k}." : $"{Caption(ka)} keeps its keys.");
                break;
            }
        }
        else if (_capturingPad is { } pa)
        {
            foreach (var b in Enum.GetValues<GamepadButton>())
            {
                if (!Input.GetButtonDown(b)) continue;
                _capturingPad = null;
                Input.Bindings.SetButtons(pa, [b]);
                Keep(pa);
                Say($"{Caption(pa)}: pad {b}.");
                break;
            }
        }
    }

    /// <summary>The actions other than <paramref name="except"/> that <paramref name="key"/> already does.</summary>
    private InputAction[] UsersOf(Key key, InputAction except)
    {
        var list = new List<InputAction>();
        foreach (var b in Input.Bindings.All)
            if (b.Action != except && b.Keys.Contains(key)) list.Add(b.Action);
        return [.. list];
    }

    private void AskSwap(InputAction action, Key from, Key to, InputAction[] others)
    {
        _pendingSwap = (action, from, to, others);
        string names = string.Join(" and ", others.Select(Caption));
        if (SwapText != null)
            SwapText.Text = $"{InputBindings.CaptionOf(to)} is already used for {names}.\nSwap: {Caption(action)} gets {InputBindings.CaptionOf(to)}, {names} {(others.Length > 1 ? "get" : "gets")} {InputBindings.CaptionOf(from)}?";
        SwapPrompt?.SetActive(true);
        Say("");
    }

    /// <summary>The swap prompt's yes: the new key for the action, the replaced key for the others that had it.</summary>
    public void ConfirmSwap()
    {
        if (_pendingSwap is not { } p) return;
        _pendingSwap = null;
        SwapPrompt?.SetActive(false);
        var bindings = Input.Bindings;
        foreach (var other in p.Others)
        {
            // An action that already has the replaced key just loses the taken one.
            bool ok = bindings[other].Keys.Contains(p.From) ? bindings.TryRemoveKey(other, p.To) : bindings.TryRemap(other, p.To, p.From);
            if (ok) Keep(other);
        }
        if (bindings.TryRemap(p.Action, p.From, p.To)) Keep(p.Action);
        Say($"{Caption(p.Action)}: {InputBindings.CaptionOf(p.To)}; {string.Join(", ", p.Others.Select(Caption))}: {InputBindings.CaptionOf(p.From)}.");
    }

    /// <summary>The swap prompt's no: both actions keep their keys.</summary>
    public void CancelSwap()
    {
        if (_pendingSwap is not { } p) return;
        _pendingSwap = null;
        SwapPrompt?.SetActive(false);
        Say($"Nothing changed: {InputBindings.CaptionOf(p.To)} stays with {string.Join(", ", p.Others.Select(Caption))}.");
    }

    private void Keep(InputAction action)
    {
        var s = PlayerSettings.For(Scene);
        var b = Input.Bindings[action];
        s.Keys[action.ToString()] = [.. b.Keys];
        s.Buttons[action.ToString()] = [.. b.Buttons];
        s.NotifyChanged();
        Refresh();
    }

    private void Refresh()
    {
        foreach (var b in Input.Bindings.All)
        {
            var t = (int)b.Action < RowValues.Length ? RowValues[(int)b.Action] : null;
            if (t == null) continue;
            string keys = string.Join(", ", b.Keys);
            string pad = b.Buttons.Count > 0 ? "  pad " + string.Join(", ", b.Buttons) : "";
            var text = keys + pad;
            if (t.Text != text) t.Text = text;
        }
    }

    private void Say(string text)
    {
        if (Note != null) Note.Text = text;
    }

    /// <summary>An action's name as the page shows it ("SteerLeft" → "Steer left").</summary>
    public static string Caption(InputAction a)
    {
        var s = a.ToString();
        var sb = new System.Text.StringBuilder(s.Length + 4);
        for (int i = 0; i < s.Length; i++)
        {
            if (i > 0 && char.IsUpper(s[i])) { sb.Append(' '); sb.Append(char.ToLowerInvariant(s[i])); }
            else sb.Append(s[i]);
        }
        return sb.ToString();
    }
}
