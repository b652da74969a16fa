/*
 * Drives photo mode in a headless scene through key presses and button clicks, then checks the
 * folder lookup for pictures against a made-up home folder. The first test depends on its order:
 * leave the garage, wait out the loading time, pause with P and then click the photo button, which
 * refuses the click before the pause. The second needs no scene: it writes a user-dirs file into a
 * temporary home and compares what PicturesFolder.Resolve returns.
 */
using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Photo mode from the pause panel, played in the real scene, and where its pictures go.</summary>
[Collection("GameScene")]
public class PhotoModeTests
{
    [Fact]
    public void Photo_mode_flies_within_reach_of_the_car_over_a_frozen_moment_and_asks_for_a_picture()
    {
        using var dir = new TempFolder();
        using var host = new HeadlessHost(seed: 2);
        host.Scene.Store = new KeyValueStore();
        GameScene.Build(host.Scene, new GameOptions(dir.Path));
        host.RunFrames(3);
        Assert.True(host.Click("SelectBtn"));
        host.RunSeconds(canvas_handler.LoadingSeconds + 0.5f);
        var flow = canvas_handler.instance!;
        var photo = host.Scene.FindComponent<PhotoMode>()!;
        Assert.False(host.Click("PhotoButton"), "photo mode is offered from the pause panel only");
        host.Input.Press(Key.P);
        host.RunFrames(2);
        Assert.True(host.Click("PhotoButton"));
        Assert.True(photo.Open);
        Assert.True(host.Scene.FreezeVisibility);
        var car = flow.Player!.Transform.Position;

        // Eight seconds of both keys is long enough to reach the limit, so the distance measured
        // below is the clamp at MaxDistance and not wherever the camera happened to get to. The
        // car position must match exactly, as nothing may move while the moment is frozen.
        host.Input.Hold(Key.S);
        host.Input.Hold(Key.Q);
        host.RunSeconds(8f);
        host.Input.ReleaseAll();
        var eye = Camera.Main(host.Scene)!.Transform.Position;
        Assert.InRange(Vector3.Distance(eye, car), PhotoMode.MaxDistance - 0.5f, PhotoMode.MaxDistance + 0.01f);
        Assert.Equal(car, flow.Player!.Transform.Position);

        host.Input.Press(Key.H);
        host.RunFrames(1);
        Assert.True(photo.HudShown);
        host.Input.Press(Key.Space);
        host.RunFrames(1);
        Assert.Equal(photo.LastShot, host.Scene.ScreenshotRequest);
        Assert.EndsWith(".png", photo.LastShot);

        host.Input.Press(Key.Backspace);
        host.RunFrames(2);
        Assert.False(photo.Open);
        Assert.False(host.Scene.FreezeVisibility);
        Assert.True(canvas_handler.IsShown(flow.Pause_Panel!.Transform.Find("Box")!.SceneObject), "back on the pause panel");
        // Leaving photo mode must not restart the game: the pause panel is still open, so time
        // stays stopped.
        Assert.Equal(0f, host.Clock.TimeScale);
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"\n", "Bilder")]
    [InlineData("# comment\nXDG_PICTURES_DIR=\"/abs/Shots\"\n", "/abs/Shots")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Missing\"\n", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=relative\n", "Pictures")]
    [InlineData("XDG_PICTURES_DIR=\"$OTHER/x\"\n", "Pictures")]
    [InlineData("", "Pictures")]
    public void Pictures_go_where_the_user_dirs_file_says_else_to_pictures_else_the_data_folder(string userDirs, string expected)
    {
        using var home = new TempFolder();
        Directory.CreateDirectory(Path.Combine(home.Path, ".config"));
        // The rows cannot know the temporary path, so "/abs" stands for it and is swapped in here
        // to give a truly absolute folder.
        File.WriteAllText(Path.Combine(home.Path, ".config", "user-dirs.dirs"), userDirs.Replace("/abs", home.Path));
        Directory.CreateDirectory(Path.Combine(home.Path, "Bilder"));
        Directory.CreateDirectory(Path.Combine(home.Path, "Shots"));
        string data = Path.Combine(home.Path, "data");
        Directory.CreateDirectory(data);

        // Skips the five characters of "/abs/", so "/abs/Shots" becomes the Shots folder under the
        // temporary home.
        string want = expected.StartsWith('/') ? Path.Combine(home.Path, expected[5..]) : Path.Combine(home.Path, expected);
        // The fallback has two stages. With no Pictures folder the data folder is returned; once
        // Pictures exists, the same call returns that instead.
        if (expected == "Pictures")
        {
            Assert.Equal(data, PicturesFolder.Resolve(data, home.Path, Path.Combine(home.Path, ".config")));
            Directory.CreateDirectory(want);
        }
        Assert.Equal(want, PicturesFolder.Resolve(data, home.Path, Path.Combine(home.Path, ".config")));
    }
}
