/*
 * Checks what loading settings.json yields when the file is missing, damaged, too large or holds
 * single bad values, and that saved settings read back unchanged. The tests write raw text at
 * FilePath, load it and compare the result with the defaults, the log lines and the files left in
 * the folder. xUnit builds a new instance for each case, so the constructor and Dispose give every
 * case its own folder. Where log lines matter, the capture is opened before Load, so that what
 * loading reports is caught.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brimhollow-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, PlayerSettings.DefaultFileName);

    public PlayerSettingsTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_missing_file_gives_the_defaults_and_saving_them_reads_back_the_same()
    {
        var log = new DebugLog();
        using var lines = log.Capture();
        var s = PlayerSettings.Load(FilePath, log);
        Assert.Null(s.Quality);
        Assert.Equal((1280, 720, false, true, 0), (s.WindowWidth, s.WindowHeight, s.Fullscreen, s.Vsync, s.FrameCap));
        Assert.Equal((1f, 1f, 0, false, 1f, false), (s.MusicVolume, s.EffectsVolume, s.CameraMode, s.ShowFps, s.TextScale, s.ColourBlindPalette));
        // A missing file is an ordinary first start, not damage, so nothing is logged.
        Assert.Empty(lines.Lines);

        s.Quality = QualityPreset.High;
        s.MusicVolume = 0.25f;
        s.FrameCap = 144;
        s.ColourBlindPalette = true;
        s.Keys["Nitro"] = new[] { Key.B };
        s.Buttons["Nitro"] = new[] { GamepadButton.LeftShoulder };
        s.LastRenderer = "llvmpipe (LLVM 15.0.6, 256 bits)";
        Assert.True(s.Save());
        // A completed save leaves no .tmp file beside the settings.
        Assert.False(File.Exists(FilePath + ".tmp"));

        var back = PlayerSettings.Load(FilePath, log);
        Assert.Equal(QualityPreset.High, back.Quality);
        Assert.Equal(0.25f, back.MusicVolume);
        Assert.Equal(144, back.FrameCap);
        Assert.True(back.ColourBlindPalette);
        Assert.Equal(new[] { Key.B }, back.Keys["Nitro"]);
        Assert.Equal(new[] { GamepadButton.LeftShoulder }, back.Buttons["Nitro"]);
        Assert.Equal("llvmpipe (LLVM 15.0.6, 256 bits)", back.LastRenderer);
        // The capture is still open here, so this also covers the save and the second load.
        Assert.Empty(lines.Lines);
    }

    /// <summary>
    /// Empty text counts as damage and is set aside, unlike a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("{ \"musicVolume\": 0.5, ")]          // cut off mid-write
    [InlineData("[1, 2, 3]")]                          // JSON, but not settings
    [InlineData("\u0000\u0001garbage")]
    [InlineData("")]
    public void A_damaged_file_is_kept_aside_and_the_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        var log = new DebugLog();
        using var lines = log.Capture();
        var s = PlayerSettings.Load(FilePath, log);
        Assert.Equal(1f, s.MusicVolume);
        // The damaged file is moved rather than copied, which leaves the name free for the next
        // save.
        Assert.False(File.Exists(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged-1"));
        Assert.Contains(lines.Lines, e => e.Text.Contains("kept it as settings.json.damaged-1"));

        // Saving now writes a sound file beside the kept one.
        Assert.True(s.Save());
        Assert.Equal(1f, PlayerSettings.Load(FilePath).MusicVolume);
    }

    [Fact]
    public void A_file_too_large_to_be_settings_is_not_read()
    {
        // The text is well-formed JSON of MaxFileBytes + 8 bytes: six characters before the run of
        // a's and two after, one byte each. Only its size can be the reason to refuse it.
        File.WriteAllText(FilePath, "{\"x\":\"" + new string('a', PlayerSettings.MaxFileBytes) + "\"}");
        var s = PlayerSettings.Load(FilePath, new DebugLog());
        Assert.Null(s.Quality);
        Assert.True(File.Exists(FilePath + ".damaged-1"));
    }

    /// <summary>
    /// The second argument is raw JSON, so a string value carries its own quotes, and 1 for vsync
    /// is a number where a boolean belongs.
    /// </summary>
    [Theory]
    [InlineData("windowWidth", "100")]
    [InlineData("windowWidth", "1e9")]
    [InlineData("windowHeight", "\"tall\"")]
    [InlineData("frameCap", "5")]
    [InlineData("frameCap", "-60")]
    [InlineData("musicVolume", "1.5")]
    [InlineData("effectsVolume", "-0.1")]
    [InlineData("cameraMode", "3")]
    [InlineData("textScale", "9")]
    [InlineData("quality", "\"ultra\"")]
    [InlineData("vsync", "1")]
    public void A_value_out_of_range_or_of_the_wrong_kind_falls_back_to_its_default_and_the_rest_is_kept(string field, string value)
    {
        // Doubled braces come out as single ones: musicVolume with 1.5 gives { "musicVolume": 1.5,
        // "showFps": true }.
        File.WriteAllText(FilePath, $"{{ \"{field}\": {value}, \"showFps\": true }}");
        var log = new DebugLog();
        using var lines = log.Capture();
        var s = PlayerSettings.Load(FilePath, log);
        var d = PlayerSettings.Defaults();
        // Comparing all nine values shows that the bad field went back to its default without
        // disturbing the others.
        Assert.Equal((d.WindowWidth, d.WindowHeight, d.FrameCap, d.MusicVolume, d.EffectsVolume, d.CameraMode, d.TextScale, d.Quality, d.Vsync),
            (s.WindowWidth, s.WindowHeight, s.FrameCap, s.MusicVolume, s.EffectsVolume, s.CameraMode, s.TextScale, s.Quality, s.Vsync));
        // showFps is false by default and stands after the bad field, so true proves that reading
        // went on past it.
        Assert.True(s.ShowFps);
        Assert.Contains(lines.Lines, e => e.Text.StartsWith($"Settings: {field}"));
        Assert.True(File.Exists(FilePath)); // a bad value is no reason to set the file aside
    }

    /// <summary>
    /// The cases are an empty list, an unknown name, a number as text, which a plain enum parse
    /// would accept, and a bare string instead of a list.
    /// </summary>
    [Theory]
    [InlineData("{ \"keys\": { \"Nitro\": [] } }")]
    [InlineData("{ \"keys\": { \"Nitro\": [\"NoSuchKey\"] } }")]
    [InlineData("{ \"keys\": { \"Nitro\": [\"7\"] } }")]
    [InlineData("{ \"keys\": { \"Nitro\": \"B\" } }")]
    public void Stored_bindings_that_leave_an_action_without_a_known_key_are_not_taken(string json)
    {
        File.WriteAllText(FilePath, json);
        var s = PlayerSettings.Load(FilePath, new DebugLog());
        // Either outcome passes: no entry for the action, or an entry with no keys.
        Assert.True(!s.Keys.TryGetValue("Nitro", out var keys) || keys.Length == 0);
    }
}
