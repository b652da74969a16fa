/*
 * Checks the keyboard side of the interface, from the quit dialog opened by Escape to the key
 * hints on the controls. Tests press keys through the headless host, run a frame so the flow can
 * react, and then compare the hint texts with the scene's input bindings.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The quit dialog says what it does to the game and names its keys; every control shows the key that presses it.</summary>
public class DesktopConventionsTests
{
    /// <summary>
    /// A missing child, text component or text gives an empty string, so a control without a hint
    /// fails the comparison instead of throwing.
    /// </summary>
    private static string Hint(SceneObject control) => control.Transform.Find("KeyHint")?.SceneObject.GetComponent<UiText>()?.Text ?? "";

    [Fact]
    public void Escape_while_driving_opens_a_quit_dialog_that_says_the_game_is_paused_and_names_Y_and_Escape()
    {
        using var g = new GameFlowFixture();
        g.DriveShownCar();
        g.Back();
        Assert.True(g.IsShown("Quit_Panel"));
        Assert.Equal(0f, g.Scene.Clock.TimeScale);
        var texts = g.Shown("Quit_Panel")!.GetComponentsInChildren<UiText>().Select(t => t.Text).ToList();
        Assert.Contains("The game is paused.", texts);
        Assert.Contains(texts, t => t.Contains("Y quits") && t.Contains("Esc resumes"));
        Assert.Equal("Y", Hint(g.Shown("QuitYesButton")!));
        Assert.Equal("Esc", Hint(g.Shown("QuitNoButton")!));

        // Escape toggles the dialog: this press closes it and restarts time, and the next one
        // opens it again so that Y has a dialog to answer.
        g.Back();
        Assert.False(g.IsShown("Quit_Panel"));
        Assert.Equal(1f, g.Scene.Clock.TimeScale);
        g.Back();
        g.Host.Input.Press(Key.Y);
        g.Host.RunFrame();
        Assert.True(g.Scene.QuitRequested);
    }

    [Fact]
    public void Every_control_pressed_by_a_key_shows_that_key_and_a_remap_shows_the_new_one()
    {
        using var g = new GameFlowFixture();
        g.Host.RunFrame();
        var controls = g.Scene.Objects.SelectMany(o => o.Components).OfType<UiButton>().Where(b => b.Action != null).ToList();
        // The count is taken before the loop filters for shown controls, so it guards against an
        // empty search but does not tell how many hints are compared.
        Assert.True(controls.Count > 10);
        var bindings = g.Scene.Input.Bindings;
        foreach (var b in controls.Where(b => b.SceneObject.ActiveInHierarchy && b.Name != "QuitNoButton"))
            Assert.Equal(KeyHint.KeyName(bindings[b.Action!.Value].Keys[0]), Hint(b.SceneObject));

        var select = g.Shown("SelectBtn")!;
        Assert.Equal("Enter", Hint(select));
        var action = select.GetComponent<UiButton>()!.Action!.Value;
        Assert.True(bindings.TrySetKeys(action, new[] { Key.G }));
        // The hint is read after a frame has run, which gives the control the chance to take up
        // the new key.
        g.Host.RunFrame();
        Assert.Equal("G", Hint(select));
    }
}
