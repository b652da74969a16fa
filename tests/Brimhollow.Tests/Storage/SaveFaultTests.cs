/*
 * Checks how KeyValueStore behaves when writes fail and when a saved file holds values it must
 * refuse. The fault test writes a good file through normal storage, opens it again through the
 * shared FaultyStorage, arms a fault with Break, then clears it and saves once more. The folder
 * test uses the same storage only for its record of synced folders. The bad-value test builds a
 * file by hand with a matching checksum, so the value alone is at fault, and reads it back through
 * the store and through KeyValueFile.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>Saving when the disk says no, made with injected faults; checked values.</summary>
public class SaveFaultTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly DebugLog _log = new();
    private readonly FaultyStorage _io = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(KeyValueStore.DefaultFileName);

    public static TheoryData<string, string> Faults => new()
    {
        { "full disk", "No space left on device" },
        { "read-only disk", "Read-only file system" },
        { "unwritable folder", "Permission denied" },
        { "folder sync fails", "could not be flushed to disk" },
    };

    /// <summary>
    /// Turns a row name from Faults into behaviour of _io, so both lists must use the same names.
    /// The delegate sees the operation's name and returns an exception to fail it, or null to let
    /// it pass.
    /// </summary>
    private void Break(string fault)
    {
        switch (fault)
        {
            case "full disk": _io.Fault = (op, _) => op == "write" ? FaultyStorage.DiskFull() : null; break;
            case "read-only disk": _io.Fault = (op, _) => op is "write" or "move" ? FaultyStorage.ReadOnlyDisk() : null; break;
            case "unwritable folder": _io.Fault = (op, _) => op == "write" ? FaultyStorage.Denied() : null; break;
            case "folder sync fails": _io.FolderSyncFails = true; break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_save_that_fails_is_logged_once_told_to_the_player_once_and_the_game_plays_on(string fault, string said)
    {
        // The seed goes through normal storage, so a complete file with 1000 coins exists before
        // any fault; its bytes are what a failed save must leave behind.
        var seed = KeyValueStore.Open(FilePath, _log);
        seed.SetInt("Coins", 1000);
        seed.Dispose();
        byte[] good = File.ReadAllBytes(FilePath);

        using var lines = _log.Capture();
        var store = KeyValueStore.Open(FilePath, _log, _io);
        // Armed after opening, so the store loads the good file normally and only the saves below
        // meet the fault.
        Break(fault);
        // A new value each round gives every Flush something to write. Three failures must still
        // yield one log line and one notice, and memory keeps the last value, 1003.
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("Coins", 1000 + i);
            Assert.False(store.Flush());
        }

        var error = Assert.Single(lines.Lines);
        Assert.Contains("Cannot save progress", error.Text);
        Assert.Contains(said, error.Text);
        Assert.True(store.TryTakeNotice(out string notice));
        Assert.Equal(KeyValueStore.CannotSaveNotice, notice);
        Assert.False(store.TryTakeNotice(out _));
        Assert.Equal(1003, store.GetInt("Coins"));
        // The folder-sync case skips this check: write and move are not faulted there, so the file
        // may already hold the new bytes.
        if (fault != "folder sync fails") Assert.Equal(good, File.ReadAllBytes(FilePath)); // the last good save is untouched

        // Once the disk takes writes again, saving simply goes on.
        _io.Fault = (_, _) => null;
        _io.FolderSyncFails = false;
        store.SetInt("Coins", 2000);
        Assert.True(store.Flush());
        store.Dispose();
        using var reopened = KeyValueStore.Open(FilePath, _log);
        Assert.Equal(2000, reopened.GetInt("Coins"));
    }

    [Fact]
    public void A_new_data_folder_is_flushed_into_its_parent_before_progress_is_saved_in_it()
    {
        // Two levels are missing here, "data" and "brimhollow", so the store has to create both.
        string folder = Path.Combine(_dir.Path, "data", "brimhollow");
        var store = KeyValueStore.Open(Path.Combine(folder, KeyValueStore.DefaultFileName), _log, _io);
        store.SetInt("Coins", 1);
        Assert.True(store.Flush());
        store.Dispose();

        // Distinct keeps first-seen order, so this fixes the sequence from the outermost folder
        // inwards while allowing repeated syncs.
        Assert.Equal(new[] { _dir.Path, Path.Combine(_dir.Path, "data"), folder }, _io.Synced.Distinct());
        Assert.Equal(_dir.Path, _io.Synced[0]);
    }

    /// <summary>
    /// Each row is the raw entry line, its key and the text expected on reading. With carCount 15,
    /// CarID 14 is the highest accepted and 15 reads as 0; a wrong type letter is refused even when
    /// the number would fit.
    /// </summary>
    public static TheoryData<string, string, string> BadValues => new()
    {
        { "f Coins 5", "Coins", "0" },
        { "i Coins -5", "Coins", "0" },
        { "i CarID 15", "CarID", "0" },
        { "i CarID 14", "CarID", "14" },
        { "f DriftCount NaN", "DriftCount", "0" },
        { "f DriftCount Infinity", "DriftCount", "0" },
        { "f DriftCount -1E+30", "DriftCount", "0" },
        { "f DriftCount 1000000", "DriftCount", "1000000" },
        { "i DriftCount 3", "DriftCount", "0" },
        { "s Musiconoff on", "Musiconoff", "0" },
        { "i PlayerUnlock 7", "PlayerUnlock", "0" },
        { "i PlayerUnlock 6", "PlayerUnlock", "6" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_saved_value_out_of_range_or_of_another_type_reads_as_its_default_with_one_line(string line, string key, string read)
    {
        var entry = new Dictionary<string, StoredValue>();
        string file = $"{KeyValueFile.Header}\n{line}\n";
        var bytes = System.Text.Encoding.UTF8.GetBytes(file);
        // The checksum covers the header and the entry line exactly as encoded above; changing
        // either without recomputing it would test a damaged file instead of a bad value.
        File.WriteAllBytes(FilePath, [.. bytes, .. System.Text.Encoding.ASCII.GetBytes($"end 1 {Crc32.Compute(bytes):x8}\n")]);

        using var lines = _log.Capture();
        var store = KeyValueStore.Open(FilePath, _log);
        SavedKeys.Declare(store, carCount: 15);
        string Read() => key == "DriftCount"
            ? store.GetFloat(key).ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : store.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture);

        Assert.Equal(read, Read());
        // The second read must give the same answer without a second log line; the count below
        // covers both reads.
        Assert.Equal(read, Read());
        // A row counts as refused when its line does not end in the expected text: "i CarID 14"
        // ends in " 14" and is accepted, "i CarID 15" does not end in " 0" and is refused.
        bool refused = !line.EndsWith(" " + read, StringComparison.Ordinal);
        Assert.Equal(refused ? 1 : 0, lines.Lines.Count);
        if (refused) Assert.Contains($"Saved key '{key}'", lines.Lines[0].Text);

        // The default takes the bad value's place, so the next save heals the file.
        Assert.True(store.Flush() || !refused);
        store.Dispose();
        Assert.True(KeyValueFile.TryParse(File.ReadAllBytes(FilePath), entry, out _));
        // The kind found in the file picks the formatting, so the check works for whichever type
        // the store wrote.
        Assert.Equal(refused ? "0" : read, entry[key].Kind == StoredKind.Float
            ? entry[key].Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
            : entry[key].Int.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
