using System.Text;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Whatever stands at settings.json, start-up goes on with the defaults and one log line: damage is kept aside as
/// settings.json.damaged-N, what cannot be opened is left alone and not saved over, and nothing throws, hangs on a
/// pipe or reads a device until the memory runs out.
/// </summary>
public sealed class HostileSettingsTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private string FilePath => _dir.File(PlayerSettings.DefaultFileName);

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, string> Damaged => new()
    {
        { "bytes that are not UTF-8", "is not UTF-8 text" },
        { "a pipe", "cannot be read (it is a pipe, not a file)" },
        { "a link to /dev/zero", "cannot be read (it is a device, not a file)" },
        { "a link to /dev/urandom", "cannot be read (it is a device, not a file)" },
        { "an escaped half of a surrogate pair", "could not be read (not valid JSON" },
        { "a key that is half a surrogate pair", "could not be read (not valid JSON" },
        { "larger than a settings file", "cannot be read (it is larger than that, over the 65536 bytes the file may hold)" },
    };

    private void Make(string how)
    {
        switch (how)
        {
            case "bytes that are not UTF-8": File.WriteAllBytes(FilePath, [.. "{\"lastRenderer\":\""u8, 0xFF, .. "\"}"u8]); break;
            case "a pipe": Assert.Equal(0, UnixFiles.MakeFifo(FilePath)); break;
            case "a link to /dev/zero": File.CreateSymbolicLink(FilePath, "/dev/zero"); break;
            case "a link to /dev/urandom": File.CreateSymbolicLink(FilePath, "/dev/urandom"); break;
            case "an escaped half of a surrogate pair": File.WriteAllText(FilePath, "{\"lastRenderer\":\"\\ud800\"}"); break;
            case "a key that is half a surrogate pair": File.WriteAllText(FilePath, "{\"keys\":{\"\\udc00\":[\"A\"]}}"); break;
            case "larger than a settings file":
                // Grown past the cap with a sparse tail, so only a reader that counts can tell.
                File.WriteAllText(FilePath, "{\"musicVolume\": 0.5}");
                using (var fs = new FileStream(FilePath, FileMode.Open)) fs.SetLength(PlayerSettings.MaxFileBytes + 1L);
                break;
        }
    }

    /// <summary>Loads on another thread: a reader that blocked on a pipe would fail the test instead of hanging the run.</summary>
    private (PlayerSettings Settings, List<string> Lines) Load(IStorageIo? io = null)
    {
        var log = new DebugLog();
        using var lines = log.Capture();
        var load = Task.Run(() => PlayerSettings.Load(FilePath, log, io ?? StorageIo.Instance));
        if (!load.Wait(TimeSpan.FromSeconds(30)))
        {
            // Let a reader stuck in opening the pipe go, so the run can end.
            try { using var unblock = new FileStream(FilePath, FileMode.Open, FileAccess.Write); } catch (IOException) { }
            Assert.Fail("loading the settings did not come back: it is blocked on what stands at settings.json");
        }
        return (load.Result, lines.Lines.Select(l => l.Text).ToList());
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damage_at_the_name_is_kept_aside_and_the_game_starts_with_the_defaults(string how, string fault)
    {
        Make(how);
        var before = FileKinds.Of(FilePath);
        string? target = new FileInfo(FilePath).LinkTarget;

        var (s, lines) = Load();

        Assert.Equal((1f, null, null), (s.MusicVolume, s.LastRenderer, s.Quality));
        Assert.Empty(s.Keys);
        string line = Assert.Single(lines);
        Assert.Equal($"Settings {FilePath} {fault}", line[..Math.Min(line.Length, $"Settings {FilePath} {fault}".Length)]);
        Assert.EndsWith("; kept it as settings.json.damaged-1 and using the defaults.", line);
        // What was there is kept as it was: the same kind of entry, a link still pointing where it did.
        string aside = FilePath + ".damaged-1";
        Assert.Equal(FileKind.Missing, FileKinds.Of(FilePath));
        Assert.Equal(before, FileKinds.Of(aside));
        Assert.Equal(target, new FileInfo(aside).LinkTarget);

        // The next save writes good settings at the name, and the next start reads them without a word.
        s.MusicVolume = 0.4f;
        Assert.True(s.Save());
        var (again, quiet) = Load();
        Assert.Equal(0.4f, again.MusicVolume);
        Assert.Empty(quiet);
    }

    [Fact]
    public void A_second_damaged_file_takes_the_next_name()
    {
        File.WriteAllText(FilePath + ".damaged-1", "kept from before");
        Make("bytes that are not UTF-8");
        var (_, lines) = Load();
        Assert.Contains("kept it as settings.json.damaged-2", Assert.Single(lines));
        Assert.Equal("kept from before", File.ReadAllText(FilePath + ".damaged-1"));
    }

    [Fact]
    public void A_folder_at_the_name_is_left_where_it_is_and_nothing_is_saved_over_it()
    {
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "the player's");

        var (s, lines) = Load();

        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal($"Settings {FilePath} cannot be read (it is a folder, not a file), nor could it be kept aside "
                     + "(it is a folder, which the game does not rename); using the defaults, and this game's changes to them are not saved.",
            Assert.Single(lines));
        s.MusicVolume = 0.3f;
        Assert.True(s.Save());
        Assert.Equal("the player's", File.ReadAllText(Path.Combine(FilePath, "inside")));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_left_as_it_is_and_not_saved_over()
    {
        File.WriteAllText(FilePath, "{\"musicVolume\": 0.5}");
        var io = new FaultyStorage { Fault = (op, _) => op == "read" ? FaultyStorage.Denied() : null };

        var (s, lines) = Load(io);

        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal($"Settings {FilePath} cannot be read (Permission denied); left it as it is, using the defaults, "
                     + "and this game's changes to them are not saved.", Assert.Single(lines));
        s.MusicVolume = 0.2f;
        Assert.True(s.Save());
        Assert.Equal("{\"musicVolume\": 0.5}", File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".damaged-1"));
    }

    [Fact]
    public void A_path_no_file_can_have_gives_the_defaults_without_a_throw()
    {
        var log = new DebugLog();
        using var lines = log.Capture();
        var s = PlayerSettings.Load(_dir.File("settings\0.json"), log);
        Assert.Equal(1f, s.MusicVolume);
        Assert.Contains("is not a usable path", Assert.Single(lines.Lines).Text);
        Assert.True(s.Save()); // kept in memory: nothing is written
    }

    [Fact]
    public void A_byte_order_mark_and_text_beyond_ascii_read_as_settings()
    {
        File.WriteAllBytes(FilePath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"lastRenderer\": \"Mesa Intel® UHD 620 — ünïcode\"}")]);
        var (s, lines) = Load();
        Assert.Equal("Mesa Intel® UHD 620 — ünïcode", s.LastRenderer);
        Assert.Empty(lines);
    }
}
