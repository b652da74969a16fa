namespace Brimhollow.Platform;

/// <summary>
/// The one table of key and gamepad bindings: the input state, the vehicle controller and the UI's shortcuts
/// read it, and a settings screen remaps it. A remap that would leave an action without any key is refused.
/// Main thread only.
/// </summary>
public sealed class InputBindings
{
    private readonly InputBinding[] _table;

    private InputBindings(InputBinding[] table) => _table = table;

    /// <summary>The game's default table.</summary>
    public static InputBindings CreateDefault()
    {
        var t = new InputBinding[Enum.GetValues<InputAction>().Length];
        void Bind(InputAction a, Key[] keys, GamepadButton[] buttons, GamepadAxis? axis = null, float sign = 1f)
            => t[(int)a] = new InputBinding(a, keys, buttons, axis, sign);

        Bind(InputAction.Accelerate, [Key.W, Key.Up], [], GamepadAxis.RightTrigger);
        Bind(InputAction.Brake, [Key.S, Key.Down], [], GamepadAxis.LeftTrigger);
        Bind(InputAction.SteerLeft, [Key.A, Key.Left], [], GamepadAxis.LeftX, -1f);
        Bind(InputAction.SteerRight, [Key.D, Key.Right], [], GamepadAxis.LeftX);
        Bind(InputAction.Handbrake, [Key.Space], [GamepadButton.South]);
        Bind(InputAction.Nitro, [Key.N, Key.LeftShift, Key.RightShift], [GamepadButton.RightShoulder]);
        Bind(InputAction.Camera, [Key.C], [GamepadButton.North]);
        Bind(InputAction.ResetCar, [Key.R], [GamepadButton.West]);
        Bind(InputAction.Pause, [Key.P], [GamepadButton.Start]);
        Bind(InputAction.MapSize, [Key.M], [GamepadButton.DpadUp]);
        Bind(InputAction.PreviousCar, [Key.Left], [GamepadButton.DpadLeft]);
        Bind(InputAction.NextCar, [Key.Right], [GamepadButton.DpadRight]);
        Bind(InputAction.Accept, [Key.Enter], [GamepadButton.South]);
        Bind(InputAction.Decline, [Key.Backspace], [GamepadButton.East]);
        Bind(InputAction.Back, [Key.Escape], [GamepadButton.Back]);
        Bind(InputAction.Garage, [Key.H], []);
        Bind(InputAction.Menu, [Key.Tab], []);
        Bind(InputAction.Quit, [Key.Q], []);
        Bind(InputAction.ConfirmQuit, [Key.Y], []);
        Bind(InputAction.WatchVideo, [Key.V], []);
        Bind(InputAction.DoubleFuel, [Key.F], []);
        Bind(InputAction.Fullscreen, [Key.F11], []);
        Bind(InputAction.RetryMission, [Key.T], [GamepadButton.LeftShoulder]);
        Bind(InputAction.MapZoomIn, [Key.Equals], [GamepadButton.DpadRight]);
        Bind(InputAction.MapZoomOut, [Key.Minus], [GamepadButton.DpadLeft]);
        return new InputBindings(t);
    }

    public InputBinding this[InputAction action] => _table[(int)action];

    /// <summary>Every action's binding, in the order of <see cref="InputAction"/>.</summary>
    public IReadOnlyList<InputBinding> All => _table;

    /// <summary>The name of the action's first key as a caption shows it ("Enter", "H", "Esc").</summary>
    public string KeyCaption(InputAction action) => CaptionOf(_table[(int)action].KeyArray[0]);

    /// <summary>A key as a caption shows it.</summary>
    public static string CaptionOf(Key key) => key switch
    {
        Key.Escape => "Esc",
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        _ => key.ToString(),
    };

    /// <summary>Raised after any change to the table.</summary>
    public event Action<InputAction>? Changed;

    /// <summary>Gives an action exactly these keys (duplicates dropped); refused, and nothing changes, when none is left.</summary>
    public bool TrySetKeys(InputAction action, IEnumerable<Key> keys)
    {
        var k = keys.Distinct().ToArray();
        if (k.Length == 0) return false;
        _table[(int)action].KeyArray = k;
        Changed?.Invoke(action);
        return true;
    }

    /// <summary>Puts <paramref name="to"/> in the place of <paramref name="from"/>; false when the action does not have <paramref name="from"/>.</summary>
    public bool TryRemap(InputAction action, Key from, Key to)
    {
        var keys = _table[(int)action].KeyArray;
        int i = Array.IndexOf(keys, from);
        if (i < 0) return false;
        var k = (Key[])keys.Clone();
        k[i] = to;
        return TrySetKeys(action, k);
    }

    /// <summary>Takes one key off an action; refused when it is the action's last key.</summary>
    public bool TryRemoveKey(InputAction action, Key key)
        => Array.IndexOf(_table[(int)action].KeyArray, key) >= 0 && TrySetKeys(action, _table[(int)action].KeyArray.Where(k => k != key));

    /// <summary>Gives an action exactly these pad buttons (none is allowed: the keyboard still reaches it).</summary>
    public void SetButtons(InputAction action, IEnumerable<GamepadButton> buttons)
    {
        _table[(int)action].ButtonArray = buttons.Distinct().ToArray();
        Changed?.Invoke(action);
    }

    /// <summary>Back to the default table.</summary>
    public void ResetToDefaults()
    {
        var d = CreateDefault();
        for (int i = 0; i < _table.Length; i++)
        {
            _table[i].KeyArray = d._table[i].KeyArray;
            _table[i].ButtonArray = d._table[i].ButtonArray;
            Changed?.Invoke((InputAction)i);
        }
    }
}
