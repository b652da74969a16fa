/*
 * Covers the table that ties actions to keys, first through a running game and then on its own.
 * The game tests remap a key and watch the garage and the pause hint react; the table tests check
 * refused changes, change notices and reset; the last one checks how keys and stick combine into
 * one steering value.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class InputBindingsTests
{
    [Fact]
    public void A_remapped_accept_key_drives_off_from_the_garage_and_the_old_key_no_longer_does()
    {
        using var f = new GameFlowFixture();
        var bindings = f.Host.Scene.Input.Bindings;
        Assert.True(bindings.TryRemap(InputAction.Accept, Key.Enter, Key.G));

        f.Host.Input.Press(Key.Enter);
        f.Host.RunFrames(2);
        // No car exists until the accept action is taken in the garage, so null shows that the old
        // key did nothing.
        Assert.Null(f.Car);

        f.Host.Input.Press(Key.G);
        f.Host.RunFrames(2);
        Assert.NotNull(f.Car);
    }

    [Fact]
    public void The_pause_hint_names_the_bound_keys_and_follows_a_remap()
    {
        using var f = new GameFlowFixture();
        var hint = f.Scene.FindIncludingInactive("PauseHint")!.GetComponent<UiText>()!;
        Assert.Equal("Enter or Esc resume   H garage", hint.Text);
        Assert.True(f.Scene.Input.Bindings.TryRemap(InputAction.Garage, Key.H, Key.Alpha7));
        // No frame is run after the remap, so the text must already be up to date when it is read.
        // The key Alpha7 is shown as plain 7.
        Assert.Equal("Enter or Esc resume   7 garage", hint.Text);
    }

    [Theory]
    [InlineData(InputAction.Handbrake, "remove the last key")]
    [InlineData(InputAction.Fullscreen, "set no keys")]
    [InlineData(InputAction.Camera, "remap a key the action lacks")]
    public void A_remap_that_leaves_an_action_without_a_key_or_names_a_missing_key_is_refused(InputAction action, string attempt)
    {
        var b = InputBindings.CreateDefault();
        // Copied to an array, so that a refused call which still altered the key list would be
        // noticed in the comparison at the end.
        var before = b[action].Keys.ToArray();
        bool done = attempt switch
        {
            "remove the last key" => b.TryRemoveKey(action, before[0]),
            "set no keys" => b.TrySetKeys(action, []),
            _ => b.TryRemap(action, Key.Z, Key.X),
        };
        Assert.False(done);
        Assert.Equal(before, b[action].Keys);
    }

    [Fact]
    public void Removing_one_of_several_keys_and_resetting_restore_the_table()
    {
        var b = InputBindings.CreateDefault();
        var changed = new List<InputAction>();
        b.Changed += changed.Add;
        Assert.True(b.TryRemoveKey(InputAction.Nitro, Key.LeftShift));
        Assert.Equal([Key.N, Key.RightShift], b[InputAction.Nitro].Keys);
        // Checked before the reset, so the list holds just the one notice from removing the key.
        Assert.Equal([InputAction.Nitro], changed);
        b.ResetToDefaults();
        // Reset also restores the order: LeftShift returns between N and RightShift, not at the
        // end.
        Assert.Equal([Key.N, Key.LeftShift, Key.RightShift], b[InputAction.Nitro].Keys);
    }

    [Theory]
    [InlineData(null, 0f, 0f)]
    [InlineData("J", 0f, -1f)]
    [InlineData("L", 0f, 1f)]
    [InlineData(null, -0.5f, -0.5f)]
    [InlineData(null, 0.1f, 0f)]   // inside the stick's dead zone
    [InlineData("L", 0.5f, 1f)]    // clamped
    public void Steering_reads_the_bound_keys_and_the_stick(string? held, float stick, float expected)
    {
        using var host = new HeadlessHost();
        var b = host.Scene.Input.Bindings;
        Assert.True(b.TrySetKeys(InputAction.SteerLeft, [Key.J]));
        Assert.True(b.TrySetKeys(InputAction.SteerRight, [Key.L]));
        // A is held in each case, so a leftover binding would pull the result to the left.
        host.Input.Hold(Key.A); // no longer bound: must not steer
        if (held != null) host.Input.Hold(Enum.Parse<Key>(held));
        host.Input.SetAxis(GamepadAxis.LeftX, stick);
        host.RunFrame();
        // Key and stick are added and then limited: L with the stick at 0.5 would be 1.5 and
        // becomes 1. A stick at 0.1 counts as 0, while -0.5 passes through unchanged.
        Assert.Equal(expected, host.Scene.Input.Horizontal, 5);
    }
}
