/*
 * Drives the store through difficult openings and the save that follows each. In the main theory,
 * Arrange sets up the named case and returns an Expect; the test lists the folder, opens the
 * store, compares the outcome and then tries to save. FaultyStorage supplies failures that real
 * files cannot give on demand. Separate facts cover links, the previous save kept as
 * progress.kv.1, and two stores or two logs on one folder. A store holds its folder until it is
 * disposed, so a test that wants to save from a new store disposes the old one first.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// Progress files that are damaged, hostile or out of reach, each with what the game loads, what it
/// keeps on disk, the one line it logs, what the player is told and whether it goes on saving.
/// </summary>
public class HostileFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly DebugLog _log = new();
    /// <summary>
    /// Passes calls on to the real storage until a case sets Fault or Taken, so the other cases run
    /// on real files alone.
    /// </summary>
    private readonly FaultyStorage _io = new();
    /// <summary>
    /// Set only by the second-game case. It must stay open through that test, since disposing it
    /// would free the folder and let the store under test save.
    /// </summary>
    private KeyValueStore? _other;

    public void Dispose()
    {
        // Goes before the folder, which this store still holds.
        _other?.Dispose();
        _dir.Dispose();
    }

    private string FilePath => _dir.File(KeyValueStore.DefaultFileName);
    private string PreviousPath => FilePath + KeyValueStore.PreviousSuffix;

    /// <summary>
    /// Serializes two entries straight to bytes, so a case can plant a sound save without opening a
    /// store. In the theory the coin count tells which file was loaded: 700 marks the previous
    /// save, 900 a torn newest one and 1500 a sound newest one. Equal input gives equal bytes,
    /// which the comparisons with files on disk rely on.
    /// </summary>
    private static byte[] Saved(int coins)
    {
        var entries = new KeyValuePair<string, StoredValue>[]
        {
            new("Coins", StoredValue.Of(coins)),
            new("FirstRun", StoredValue.Of(3)),
        };
        return KeyValueFile.Serialize(entries);
    }

    /// <param name="Coins">"Coins" as loaded; -1 for nothing loaded.</param>
    /// <param name="Log">What the one log line says; null for no line at all.</param>
    /// <param name="Kept">The damaged entry's new name, when it is kept aside.</param>
    /// <param name="Notice">What the player is told; null for nothing.</param>
    /// <param name="Saves">Whether this game goes on saving.</param>
    public sealed record Expect(int Coins, string? Log, string? Kept, string? Notice, bool Saves);

    /// <summary>
    /// Only names travel through the theory data, because arranging a case needs the folder and
    /// storage of the test instance. Each name must have an arm in Arrange.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "oversized", "fifo", "device link", "zero bytes", "torn", "torn, and the previous save too",
        "another program's text", "a folder", "every aside name taken", "a link to a good file", "a dangling link",
        "a second game", "open denied", "read I/O error",
    };

    /// <summary>
    /// Builds the case on disk and returns what must come of it. It has to run before the folder is
    /// listed and the log captured, so that its own files count as the starting state. In every arm
    /// a Notice goes with Saves being false: the player is told exactly when progress will not be
    /// kept.
    /// </summary>
    private Expect Arrange(string name)
    {
        const string noPrevious = "started from defaults.";
        switch (name)
        {
            case "oversized":
                // A sound previous save lies beside the oversized file, so the store loads 700
                // from it. Damaged files without one expect -1.
                File.WriteAllBytes(PreviousPath, Saved(700));
                using (var fs = File.Create(FilePath)) fs.SetLength(1_200_000_000); // sparse: no disk is filled
                return new(700, "over the 1048576 bytes", "progress.kv.corrupt-1", null, true);
            case "fifo":
                File.WriteAllBytes(PreviousPath, Saved(700));
                MakeFifo(FilePath);
                return new(700, "it is a pipe, not a file", "progress.kv.corrupt-1", null, true);
            case "device link":
                // Reading through this link would never reach an end, so the store has to
                // recognise the device without reading to the end. The link itself is renamed, not
                // what it points to.
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                return new(-1, "it is a device, not a file", "progress.kv.corrupt-1", null, true);
            case "zero bytes":
                File.WriteAllBytes(FilePath, []);
                return new(-1, "(the file is empty); kept it as progress.kv.corrupt-1 and " + noPrevious, "progress.kv.corrupt-1", null, true);
            case "torn":
                File.WriteAllBytes(PreviousPath, Saved(700));
                // A save cut at 20 bytes has lost its end line, so its 900 coins must not be
                // loaded even in part.
                File.WriteAllBytes(FilePath, Saved(900)[..20]);
                return new(700, "went back to the previous save progress.kv.1, written back as progress.kv.", "progress.kv.corrupt-1", null, true);
            case "torn, and the previous save too":
                // Both generations are cut short, so nothing is loaded, and the single log line
                // has to report on both.
                File.WriteAllBytes(PreviousPath, Saved(700)[..30]);
                File.WriteAllBytes(FilePath, Saved(900)[..20]);
                return new(-1, "the previous save progress.kv.1 could not be read either", "progress.kv.corrupt-1", null, true);
            case "another program's text":
                File.WriteAllText(FilePath, "Coins=900\nCar0=3\n");
                return new(-1, "it is not a progress file", "progress.kv.corrupt-1", null, true);
            case "a folder":
                // A folder at the path is not renamed. It stays where it is, and this run does not
                // save.
                Directory.CreateDirectory(FilePath);
                return new(-1, "nor kept aside", null, KeyValueStore.CannotOpenNotice, false);
            case "every aside name taken":
                File.WriteAllBytes(PreviousPath, Saved(700));
                File.WriteAllBytes(FilePath, Saved(900)[..20]);
                // Every candidate name reads as in use, so the torn file cannot be moved away. The
                // previous save is still loaded, but a save would replace the torn file, so this
                // run keeps its progress in memory.
                _io.Taken = p => p.Contains(".corrupt-", StringComparison.Ordinal);
                return new(700, "nor kept aside (no free name); went back to the previous save progress.kv.1, and this run's progress stays in memory",
                    null, KeyValueStore.CannotOpenNotice, false);
            case "a link to a good file":
            {
                // Entries leaves this name out of its listing, so the comparisons see the link and
                // not its target's folder.
                string elsewhere = Path.Combine(_dir.Path, "elsewhere");
                Directory.CreateDirectory(elsewhere);
                File.WriteAllBytes(Path.Combine(elsewhere, "real.kv"), Saved(1500));
                File.CreateSymbolicLink(FilePath, Path.Combine(elsewhere, "real.kv"));
                return new(1500, null, null, null, true);
            }
            case "a dangling link":
                Directory.CreateDirectory(Path.Combine(_dir.Path, "elsewhere"));
                // The target's folder exists but the file does not. The store takes this for a
                // first start: no log line, no notice, and saving is allowed.
                File.CreateSymbolicLink(FilePath, Path.Combine(_dir.Path, "elsewhere", "not-yet.kv"));
                return new(-1, null, null, null, true);
            case "a second game":
                File.WriteAllBytes(FilePath, Saved(1500));
                // The first store takes the folder and has a log of its own, so the one line
                // counted comes from the store under test.
                _other = KeyValueStore.Open(FilePath, new DebugLog());
                return new(1500, "Another game is using the data folder", null, KeyValueStore.LockedNotice, false);
            case "open denied":
                File.WriteAllBytes(FilePath, Saved(1500));
                // Only reads of this exact path fail. The file holds a sound 1500, so a denied
                // open must not count as damage: nothing is loaded, and the file keeps its name
                // and its content.
                _io.Fault = (op, p) => op == "read" && p == FilePath ? FaultyStorage.Denied() : null;
                return new(-1, "could not be opened (Permission denied); left it as it is", null, KeyValueStore.CannotOpenNotice, false);
            case "read I/O error":
                File.WriteAllBytes(FilePath, Saved(1500));
                // A disk error while reading is handled like a denied open: nothing loaded,
                // nothing renamed, no saving.
                _io.Fault = (op, p) => op == "read" && p == FilePath ? FaultyStorage.InputOutput() : null;
                return new(-1, "could not be opened (Input/output error)", null, KeyValueStore.CannotOpenNotice, false);
            default:
                throw new ArgumentException(name);
        }
    }

    private static void MakeFifo(string path) => Assert.Equal(0, UnixFiles.MakeFifo(path));

    /// <summary>What lies in the folder: each entry's name, with its size or what it links to.</summary>
    private string[] Entries() => new DirectoryInfo(_dir.Path).GetFileSystemInfos()
        .Where(i => i.Name != "elsewhere")
        .Select(i => i.LinkTarget != null ? $"{i.Name} -> {i.LinkTarget}"
            : i is DirectoryInfo ? i.Name + "/" : $"{i.Name} {((FileInfo)i).Length}")
        .Order(StringComparer.Ordinal).ToArray();

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_hostile_progress_file_ends_in_one_clear_line_and_loses_nothing_that_could_be_kept(string name)
    {
        var expect = Arrange(name);
        // Listed after Arrange and before the open, so any difference seen later comes from the
        // store.
        var before = Entries();
        using var lines = _log.Capture();

        // A pipe or a device would hang or fill memory if it were read; the open must come back at once.
        using var store = await Task.Run(() => KeyValueStore.Open(FilePath, _log, _io)).WaitAsync(TimeSpan.FromSeconds(10));

        // No case stores -1, so getting it back proves that the key was not loaded.
        Assert.Equal(expect.Coins, store.GetInt("Coins", -1));
        if (expect.Log == null) Assert.Empty(lines.Lines);
        else Assert.Contains(expect.Log, Assert.Single(lines.Lines).Text);

        var after = Entries();
        if (expect.Kept != null)
        {
            // The damaged entry is kept whole under its new name: same size, same link. A previous save that
            // was loaded is the newest file again at once; without one there is no newest file until a save.
            string original = Assert.Single(before, e => e.StartsWith("progress.kv ", StringComparison.Ordinal));
            // The tail after the name carries the size or link target across. For the device link,
            // "progress.kv -> /dev/zero" must become "progress.kv.corrupt-1 -> /dev/zero". The
            // space in the search text keeps progress.kv.1 from matching.
            Assert.Contains(expect.Kept + original["progress.kv".Length..], after);
            if (expect.Coins < 0) Assert.DoesNotContain(after, e => e.StartsWith("progress.kv ", StringComparison.Ordinal));
            else Assert.Equal(File.ReadAllBytes(PreviousPath), File.ReadAllBytes(FilePath));
        }
        else
        {
            Assert.Equal(before, after);
        }

        // The notice must be ready as soon as the open returns, before any save is tried.
        Assert.Equal(expect.Notice != null, store.TryTakeNotice(out string notice));
        if (expect.Notice != null) Assert.Equal(expect.Notice, notice);
        // With the cases above this comes to the opposite of Saves, since each one that cannot
        // save also has a notice.
        Assert.Equal(!expect.Saves && expect.Notice != null, store.ReadOnlySession);

        store.SetInt("Coins", 42);
        Assert.Equal(expect.Saves, store.Flush());
        if (!expect.Saves)
        {
            Assert.Equal(after, Entries()); // nothing written, nothing replaced
            return;
        }
        // The folder has to be released first, or the reopened store would count as a second game.
        // The using declaration disposes this store again at the end, so Dispose must accept a
        // repeated call.
        store.Dispose();
        _other?.Dispose();
        using var reopened = KeyValueStore.Open(FilePath, new DebugLog());
        Assert.Equal(42, reopened.GetInt("Coins"));
    }

    /// <summary>
    /// A save must replace the link's target and leave the link itself alone. The reopen goes
    /// straight to the target to prove that 1600 arrived there, and the old 1500 must lie next to
    /// it as real.kv.1.
    /// </summary>
    [Fact]
    public void A_linked_progress_file_is_written_through_to_its_target_with_the_previous_save_beside_it()
    {
        string elsewhere = Path.Combine(_dir.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "real.kv");
        File.WriteAllBytes(target, Saved(1500));
        File.CreateSymbolicLink(FilePath, target);

        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("Coins", 1600);
        Assert.True(store.Flush());
        store.Dispose();

        Assert.Equal(target, new FileInfo(FilePath).LinkTarget);
        using var reopened = KeyValueStore.Open(target, _log);
        Assert.Equal(1600, reopened.GetInt("Coins"));
        Assert.Equal(Saved(1500), File.ReadAllBytes(target + KeyValueStore.PreviousSuffix));
    }

    /// <summary>
    /// Two saves are needed: the first creates the target, and only the second finds an earlier
    /// file, the 1600, to keep as the previous one. LinkTarget gives the link's text as stored, so
    /// the relative form must survive both.
    /// </summary>
    [Fact]
    public void A_link_to_a_file_not_there_yet_is_written_through_and_stays_a_link()
    {
        string elsewhere = Path.Combine(_dir.Path, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string target = Path.Combine(elsewhere, "not-yet.kv");
        File.CreateSymbolicLink(FilePath, "elsewhere/not-yet.kv"); // relative, as a player would make it

        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("Coins", 1600);
        Assert.True(store.Flush());
        store.SetInt("Coins", 1700);
        Assert.True(store.Flush());
        store.Dispose();

        Assert.Equal("elsewhere/not-yet.kv", new FileInfo(FilePath).LinkTarget);
        // Nothing else may be left beside the link; the previous save lies next to the target.
        Assert.Equal(["progress.kv"], Directory.GetFileSystemEntries(_dir.Path).Select(Path.GetFileName).Where(n => n != "elsewhere"));
        using var reopened = KeyValueStore.Open(FilePath, _log);
        Assert.Equal(1700, reopened.GetInt("Coins"));
        var previous = new Dictionary<string, StoredValue>();
        Assert.True(KeyValueFile.TryParse(File.ReadAllBytes(target + KeyValueStore.PreviousSuffix), previous, out _));
        Assert.Equal(1600, previous["Coins"].Int);
    }

    [Fact]
    public void A_missing_newest_file_with_a_good_previous_one_goes_back_to_it_and_writes_it_back_at_once()
    {
        File.WriteAllBytes(PreviousPath, Saved(700));
        using var lines = _log.Capture();

        using var store = KeyValueStore.Open(FilePath, _log);

        Assert.Equal(700, store.GetInt("Coins"));
        // On disk before this session could save anything: a game killed now loses nothing.
        Assert.Equal(Saved(700), File.ReadAllBytes(FilePath));
        // Going back copies the previous save and does not use it up.
        Assert.Equal(Saved(700), File.ReadAllBytes(PreviousPath));
        var line = Assert.Single(lines.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("progress.kv is missing; went back to the previous save progress.kv.1, written back as progress.kv", line.Text);

        // The first ordinary save keeps the loaded progress as the previous generation.
        store.SetInt("Coins", 800);
        Assert.True(store.Flush());
        // The written-back 700 was the newest file when 800 was saved, so it is what becomes the
        // previous one.
        Assert.Equal(Saved(700), File.ReadAllBytes(PreviousPath));
    }

    /// <summary>
    /// The previous name holds a single generation, so after saves of 1, 2 and 3 it has 2.
    /// Disposing an unchanged store must not save again, or newest and previous would both hold 3.
    /// </summary>
    [Fact]
    public void Each_save_keeps_the_one_before_it_as_the_previous_generation()
    {
        var store = KeyValueStore.Open(FilePath, _log);
        for (int coins = 1; coins <= 3; coins++)
        {
            store.SetInt("Coins", coins);
            Assert.True(store.Flush());
        }
        store.Dispose();

        using var newest = KeyValueStore.Open(FilePath, _log);
        Assert.Equal(3, newest.GetInt("Coins"));
        var previous = new Dictionary<string, StoredValue>();
        Assert.True(KeyValueFile.TryParse(File.ReadAllBytes(PreviousPath), previous, out _));
        Assert.Equal(2, previous["Coins"].Int);
    }

    /// <summary>
    /// Both logs add to the end of one file, so the lines stand in the order of the calls. If a log
    /// wrote at a position it remembered, "first 2" would land on top of "second 1". Closing the
    /// second log must leave the first able to go on.
    /// </summary>
    [Fact]
    public void A_second_game_on_the_folder_adds_its_log_lines_and_never_writes_over_the_first_games()
    {
        string file = _dir.File("brimhollow.log");
        File.WriteAllText(file, "an earlier session\n");
        using var first = new DebugLog();
        first.OpenFile(file);
        first.Message("first 1");
        using (var second = new DebugLog())
        {
            second.OpenFile(file);
            second.Error("second 1");
            first.Message("first 2");
            second.Message("second 2");
        }
        first.Message("first 3");

        Assert.Equal(["an earlier session", "first 1", "error: second 1", "first 2", "second 2", "first 3"], File.ReadAllLines(file));
    }

    /// <summary>
    /// Disposing the second store must neither save its 99 nor disturb the first, which still
    /// writes its 5 on Dispose. The third store then finds that 5 and is free to save.
    /// </summary>
    [Fact]
    public void The_second_game_finds_the_folder_free_once_the_first_one_has_ended()
    {
        var first = KeyValueStore.Open(FilePath, _log);
        first.SetInt("Coins", 5);
        using (var second = KeyValueStore.Open(FilePath, _log))
        {
            Assert.True(second.ReadOnlySession);
            second.SetInt("Coins", 99); // plays on in memory
            Assert.False(second.Flush());
            Assert.Equal(99, second.GetInt("Coins"));
        }
        first.Dispose();

        using var third = KeyValueStore.Open(FilePath, _log);
        Assert.False(third.ReadOnlySession);
        Assert.Equal(5, third.GetInt("Coins"));
        third.SetInt("Coins", 6);
        Assert.True(third.Flush());
    }
}
