using Brimhollow.Platform;
using Brimhollow.Platform.Raylib;
using Raylib_cs;

namespace Brimhollow.Tests;

/// <summary>
/// The window's keyboard as the game reads it, with a scripted window behind it: which keys are down at
/// the poll, and the queue of presses since the last one.
/// </summary>
public class KeyTapTests
{
    private sealed class WindowKeyboard : IInputSource
    {
        public readonly HashSet<KeyboardKey> Down = new();
        public readonly Queue<KeyboardKey> Pressed = new();

        /// <summary>A press and release that both fall between two frames.</summary>
        public void Tap(KeyboardKey k) => Pressed.Enqueue(k);

        public void Poll(InputSnapshot into)
            => RaylibInput.PollKeys(into, k => Down.Contains(k), () => Pressed.Count > 0 ? (int)Pressed.Dequeue() : 0);
    }

    [Fact]
    public void A_tap_shorter_than_a_frame_pauses_the_drive()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        var keys = new WindowKeyboard();
        g.Scene.Input.Source = keys;
        g.Host.RunFrame();
        Assert.True(g.IsShown("GamePlay"));

        keys.Tap(KeyboardKey.P);
        g.Host.RunFrame();
        Assert.True(g.IsShown("Pause_Panel"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
    }

    public static TheoryData<KeyboardKey[], KeyboardKey[], Key[]> PollCases => new()
    {
        // held at the poll, queued presses → keys that count as down this frame
        { [], [KeyboardKey.P], [Key.P] },
        { [], [KeyboardKey.A, KeyboardKey.Escape, KeyboardKey.A], [Key.A, Key.Escape] },
        { [KeyboardKey.W], [KeyboardKey.W], [Key.W] },                      // a held key seen once, not twice
        { [KeyboardKey.W], [], [Key.W] },
        { [], [KeyboardKey.KpEnter], [Key.Enter] },
        { [], [KeyboardKey.Pause, KeyboardKey.Null], [] },                   // keys the game has no name for
    };

    [Theory]
    [MemberData(nameof(PollCases))]
    public void Queued_presses_count_as_down_for_the_frame_beside_held_keys(KeyboardKey[] held, KeyboardKey[] queued, Key[] expected)
    {
        var keys = new WindowKeyboard();
        foreach (var k in held) keys.Down.Add(k);
        foreach (var k in queued) keys.Tap(k);
        var snap = new InputSnapshot();
        keys.Poll(snap);
        var down = Enum.GetValues<Key>().Where(k => snap.Keys[(int)k]).ToArray();
        Assert.Equal(expected.OrderBy(k => k), down.OrderBy(k => k));
        Assert.Empty(keys.Pressed); // the queue is drained every poll
    }

    [Fact]
    public void A_tapped_key_is_up_again_the_frame_after()
    {
        var state = new InputState();
        var keys = new WindowKeyboard();
        state.Source = keys;
        keys.Tap(KeyboardKey.C);
        state.Poll();
        Assert.True(state.GetKeyDown(Key.C));
        state.Poll();
        Assert.False(state.GetKey(Key.C));
        Assert.True(state.GetKeyUp(Key.C));
    }

    /// <summary>The window's mouse: buttons down at the poll, and presses its button events saw since the last one.</summary>
    private sealed class WindowMouse : IInputSource
    {
        public readonly HashSet<int> Down = new();
        public readonly HashSet<int> PressedSincePoll = new();

        public void Poll(InputSnapshot into)
            => RaylibInput.PollMouse(into, b => Down.Contains(b), b => PressedSincePoll.Remove(b));
    }

    [Fact]
    public void A_click_shorter_than_a_frame_presses_the_control_under_the_pointer()
    {
        using var g = new GameFlowFixture();
        var mouse = new WindowMouse();
        g.Scene.Input.Source = mouse;
        g.Host.RunFrame();
        var (x, y, w, h) = g.Scene.Find("MenuButton")!.GetComponent<UiRect>()!.ScreenRect;
        g.Host.RunFrame();

        // The scripted pointer stands still over the button; the press and release both fall between two polls.
        mouse.PressedSincePoll.Add(0);
        var pointerAt = new System.Numerics.Vector2(x + w / 2, y + h / 2);
        g.Scene.Input.Source = new PointerAt(mouse, pointerAt);
        g.Host.RunFrame();
        Assert.True(g.IsShown("MainMenuPanel"));
        Assert.Empty(mouse.PressedSincePoll);

        g.Host.RunFrame();
        Assert.False(g.Scene.Input.GetMouseButton(Platform.MouseButton.Left)); // up again the frame after
    }

    private sealed class PointerAt(IInputSource inner, System.Numerics.Vector2 at) : IInputSource
    {
        public void Poll(InputSnapshot into)
        {
            inner.Poll(into);
            into.Pointer = at;
        }
    }
}
