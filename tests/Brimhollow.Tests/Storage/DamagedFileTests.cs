/*
 * Checks that a store opened on a damaged or unreachable progress file renames the damage instead
 * of deleting it, starts from defaults and logs one error rather than failing. GoodFile makes the
 * bytes of a real save, Damage spoils them in the named way, and the theory writes the result back
 * and opens the store on it. The facts after it cover aside names already taken, a path that is a
 * folder, a leftover temp file and a folder that cannot be written. Where a test counts log lines,
 * capture begins before the open, so lines from loading count too.
 */
using System.Text;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class DamagedFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every case has its own folder and log.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(KeyValueStore.DefaultFileName);

    /// <summary>
    /// Gets its bytes from a real save: Dispose writes the four entries without a Flush. It saves
    /// only once, since a second save would leave the first as progress.kv.1, and the opens below
    /// would go back to that instead of to defaults.
    /// </summary>
    private byte[] GoodFile()
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("Coins", 1500);
        store.SetInt("Car0", 3);
        store.SetFloat("DriftCount", 12.5f);
        store.SetString("Name", "Ada");
        store.Dispose();
        var bytes = File.ReadAllBytes(FilePath);
        File.Delete(FilePath);
        return bytes;
    }

    public static TheoryData<string> Damages => new()
    {
        "empty",
        "one byte",
        "half",
        "all but the last byte",
        "without the end line",
        "a digit changed",
        "a key renamed",
        "a line dropped",
        "a line repeated with its count fixed",
        "not UTF-8",
        "another program's text",
        "a later format version",
        "zeros",
    };

    /// <summary>
    /// The text replacements leave the end line as it was, so its count and checksum still describe
    /// the undamaged body. Changing 1500 to 9500 keeps the length and the count of 4, so only the
    /// checksum disagrees. A name without an arm throws and fails its test.
    /// </summary>
    private static byte[] Damage(byte[] good, string how)
    {
        string text = Encoding.UTF8.GetString(good);
        int endLine = text.LastIndexOf("end ", StringComparison.Ordinal);
        switch (how)
        {
            case "empty": return [];
            case "one byte": return good[..1];
            case "half": return good[..(good.Length / 2)];
            case "all but the last byte": return good[..^1];
            case "without the end line": return Encoding.UTF8.GetBytes(text[..endLine]);
            case "a digit changed": return Encoding.UTF8.GetBytes(text.Replace("i Coins 1500", "i Coins 9500"));
            case "a key renamed": return Encoding.UTF8.GetBytes(text.Replace("i Car0 3", "i Car1 3"));
            case "a line dropped": return Encoding.UTF8.GetBytes(text.Replace("i Car0 3\n", ""));
            case "a line repeated with its count fixed":
            {
                // A well-formed file in every other respect, so only the repeat can give it away.
                string body = text[..endLine].Replace("i Coins 1500\n", "i Coins 1500\ni Coins 1500\n");
                // Four entries plus the repeat make 5, and the checksum is taken anew over
                // everything before the end line, header included.
                var bodyBytes = Encoding.UTF8.GetBytes(body);
                return [.. bodyBytes, .. Encoding.ASCII.GetBytes($"end 5 {Crc32.Compute(bodyBytes):x8}\n")];
            }
            case "not UTF-8": return [.. good[..20], 0xFF, 0xFE, .. good[20..]];
            case "another program's text": return Encoding.UTF8.GetBytes("Coins=1500\nCar0=3\n");
            case "a later format version": return Encoding.UTF8.GetBytes(text.Replace(KeyValueFile.Header, "brimhollow-kv 2"));
            case "zeros": return new byte[good.Length];
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_kept_aside_and_the_game_starts_from_defaults_with_one_error(string how)
    {
        byte[] damaged = Damage(GoodFile(), how);
        File.WriteAllBytes(FilePath, damaged);

        using var lines = _log.Capture();
        var store = KeyValueStore.Open(FilePath, _log);

        var error = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("could not be read", error.Text);
        Assert.Contains("progress.kv.corrupt-1", error.Text);
        Assert.Equal(0, store.Count);
        Assert.Equal(1000, store.GetInt("Coins", 1000));
        Assert.Equal(new[] { "progress.kv.corrupt-1" }, _dir.FileNames());
        Assert.Equal(damaged, File.ReadAllBytes(_dir.File("progress.kv.corrupt-1")));

        // The game goes on and saves a sound file again.
        store.SetInt("Coins", 1000);
        Assert.True(store.Flush());
        store.Dispose();
        using var reopened = KeyValueStore.Open(FilePath, _log);
        Assert.Equal(1000, reopened.GetInt("Coins"));
        // Still the one line from the first open: the save and the second open added nothing.
        Assert.Single(lines.Lines);
    }

    /// <summary>
    /// The first open takes corrupt-1. With corrupt-2 already there, the second passes over it to
    /// corrupt-3, so neither earlier file is replaced. Disposing an unchanged store writes nothing,
    /// which is why progress.kv is absent at the end.
    /// </summary>
    [Fact]
    public void A_second_damaged_file_gets_a_new_name_and_the_first_one_stays()
    {
        File.WriteAllText(FilePath, "first");
        KeyValueStore.Open(FilePath, _log).Dispose();
        File.WriteAllText(_dir.File("progress.kv.corrupt-2"), "someone else's");
        File.WriteAllText(FilePath, "second");
        KeyValueStore.Open(FilePath, _log).Dispose();

        Assert.Equal("first", File.ReadAllText(_dir.File("progress.kv.corrupt-1")));
        Assert.Equal("someone else's", File.ReadAllText(_dir.File("progress.kv.corrupt-2")));
        Assert.Equal("second", File.ReadAllText(_dir.File("progress.kv.corrupt-3")));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void Progress_that_can_be_neither_read_nor_kept_aside_is_never_written_over()
    {
        Directory.CreateDirectory(FilePath); // stands for any entry the game can neither read nor rename
        File.WriteAllText(Path.Combine(FilePath, "inside"), "keep me");
        using var lines = _log.Capture();

        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("Coins", 5);
        Assert.False(store.Flush());
        store.Dispose();

        var error = Assert.Single(lines.Lines);
        Assert.Contains("stays in memory", error.Text);
        // Values can still be read after Dispose, and the failed save did not drop this one.
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(FilePath, "inside")));
    }

    [Fact]
    public void A_temp_file_left_by_an_interrupted_save_does_not_matter()
    {
        // The argument is evaluated first, so GoodFile has deleted its own file before these bytes
        // are put back.
        File.WriteAllBytes(FilePath, GoodFile());
        File.WriteAllText(_dir.File("progress.kv.tmp"), "brimhollow-kv 1\ni Coins 15"); // cut mid-write

        using var lines = _log.Capture();
        using var store = KeyValueStore.Open(FilePath, _log);

        Assert.Empty(lines.Lines);
        Assert.Equal(1500, store.GetInt("Coins"));
        // Opening also removes the leftover temp file.
        Assert.Equal(new[] { "progress.kv" }, _dir.FileNames());
    }

    [Fact]
    public void An_unwritable_folder_logs_one_error_and_the_game_goes_on_in_memory()
    {
        // A regular file where the folder should be: no user, root included, can write under it.
        File.WriteAllText(_dir.File("not-a-folder"), "");
        string path = Path.Combine(_dir.Path, "not-a-folder", KeyValueStore.DefaultFileName);
        using var lines = _log.Capture();
        using var host = new HeadlessHost();
        var store = KeyValueStore.Open(path, _log);
        host.Scene.Store = store;

        store.SetInt("Coins", 100);
        Assert.False(store.Flush());
        // The wait lets a write under way end before the next value is set. However many saves
        // fail here after the failed Flush, the log must hold one line for the whole run of
        // failures. The last value is 200 + 4 = 204.
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Coins", 200 + i);
            host.RunSeconds(1.1f);
            store.WaitForWriter();
        }
        host.RunFrame();
        store.Dispose();

        var error = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("Cannot save progress", error.Text);
        Assert.Equal(204, store.GetInt("Coins"));
    }

    /// <summary>
    /// With a file at "data" the save has no folder to write in. Once that file is deleted, the
    /// next save creates the folder itself and succeeds, which ends the first run of failures.
    /// Blocking the path again starts a second run, so two errors are expected in all.
    /// </summary>
    [Fact]
    public void Saving_works_again_once_the_folder_is_writable_and_a_new_failure_is_reported()
    {
        string blocker = _dir.File("data");
        File.WriteAllText(blocker, "");
        string path = Path.Combine(blocker, KeyValueStore.DefaultFileName);
        using var lines = _log.Capture();
        using var store = KeyValueStore.Open(path, _log);

        store.SetInt("Coins", 1);
        Assert.False(store.Flush());
        File.Delete(blocker);
        store.SetInt("Coins", 2);
        Assert.True(store.Flush());
        Directory.Delete(blocker, recursive: true);
        File.WriteAllText(blocker, "");
        store.SetInt("Coins", 3);
        Assert.False(store.Flush());

        Assert.Equal(2, lines.Errors.Count());
    }
}
