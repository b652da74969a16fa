/*
 * Checks the store's everyday contract: typed values under string keys, defaults for what is
 * absent, counters held to a declared range, and a text file that gives the same values back.
 * Tests of saved values open a new store on the file, often through Reopen, so the answers come
 * from disk and not from memory. The counter and memory-only tests use the constructor without a
 * path and touch no file. Log capture, where used, proves that nothing was reported along the way.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly DebugLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string FilePath => _dir.File(KeyValueStore.DefaultFileName);

    /// <summary>
    /// Fails the test at once if the save fails, so a later mismatch points to the contents and not
    /// to a missed write. The old store is disposed first because it holds the folder. The caller
    /// owns the returned store and must dispose it.
    /// </summary>
    private KeyValueStore Reopen(KeyValueStore store)
    {
        Assert.True(store.Flush());
        store.Dispose();
        return KeyValueStore.Open(FilePath, _log);
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_that_answers_with_the_defaults()
    {
        using var errors = _log.Capture();
        using var store = KeyValueStore.Open(FilePath, _log);

        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Equal(1000, store.GetInt("Coins", 1000));
        Assert.Equal(0f, store.GetFloat("DriftCount"));
        Assert.Equal(2.5f, store.GetFloat("DriftCount", 2.5f));
        Assert.Equal("", store.GetString("Name"));
        Assert.Equal("none", store.GetString("Name", "none"));
        Assert.False(store.HasKey("Coins"));
        Assert.Empty(errors.Lines);
        Assert.Empty(_dir.FileNames()); // opening alone writes nothing
    }

    /// <summary>
    /// Setting the float removes the int, so the count stays 1. Reading with the wrong type gives
    /// the caller's default and no conversion: 0.75 does not come back as 0. The same must hold
    /// after a reopen, as the file records each value's type.
    /// </summary>
    [Fact]
    public void A_key_holds_one_type_and_setting_another_type_replaces_it()
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("DriftCount", 3);
        store.SetFloat("DriftCount", 0.75f);

        Assert.Equal(0.75f, store.GetFloat("DriftCount"));
        Assert.Equal(-1, store.GetInt("DriftCount", -1)); // read as the old type: the default
        Assert.Equal("x", store.GetString("DriftCount", "x"));
        Assert.Equal(1, store.Count);

        using var reopened = Reopen(store);
        Assert.Equal(0.75f, reopened.GetFloat("DriftCount"));
        Assert.Equal(-1, reopened.GetInt("DriftCount", -1));
    }

    /// <summary>
    /// Each key could upset a line-based text format: empty or blank names, the separator itself,
    /// line breaks, and a backslash followed by n that must stay distinct from a real newline. Lone
    /// surrogates have no valid UTF-8 form, so they need escaping to survive. The last three
    /// imitate the file's own end, header and entry lines.
    /// </summary>
    public static TheoryData<string> AwkwardKeys => new()
    {
        "Coins",
        "Car12",
        "Game Won",
        "",
        " ",
        "a=b",
        "==",
        "line\nbreak",
        "\r\n",
        "tab\there",
        @"back\slash",
        @"\n is not a newline",
        @"\",
        "\0nul",
        "ünïcødé 車 🚗",
        "\ud800 lone high surrogate",
        "lone low \udc00",
        "\u2028\u2029\ufeff",
        "end 1 00000000",
        "brimhollow-kv 1",
        "i Coins 5",
    };

    [Theory]
    [MemberData(nameof(AwkwardKeys))]
    public void Any_key_round_trips_through_the_file_with_each_type(string key)
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt(key, -42);
        // The suffixes keep the three types apart, since one key holds one type and a later set
        // would replace the earlier. With the neighbour that makes the 4 entries counted below.
        store.SetFloat(key + "|f", 1.25f);
        store.SetString(key + "|s", key); // the key's text doubles as an awkward string value
        store.SetString("neighbour", "kept");

        using var errors = _log.Capture();
        using var reopened = Reopen(store);

        Assert.Empty(errors.Lines);
        Assert.Equal(4, reopened.Count);
        Assert.Equal(-42, reopened.GetInt(key));
        Assert.Equal(1.25f, reopened.GetFloat(key + "|f"));
        Assert.Equal(key, reopened.GetString(key + "|s"));
        Assert.Equal("kept", reopened.GetString("neighbour"));
    }

    public static TheoryData<float> AwkwardFloats => new()
    {
        0f, -0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, float.MaxValue,
        0.1f, 1e-6f /* one frame's distance at a crawl */, 123456.79f,
    };

    [Theory]
    [MemberData(nameof(AwkwardFloats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetFloat("DriftCount", value);
        using var reopened = Reopen(store);
        // Compared as bits because == treats 0f and -0f as equal and NaN as unequal to itself.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("DriftCount")));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(int.MaxValue)]
    public void Ints_come_back_whole(int value)
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("Coins", value);
        using var reopened = Reopen(store);
        // The default is a value no case uses, so a lost key cannot pass for a stored 0.
        Assert.Equal(value, reopened.GetInt("Coins", 12345));
        Assert.True(reopened.HasKey("Coins"));
    }

    /// <summary>
    /// Both ends of a declared range can be reached. 2,147,483,600 + 100 is 53 past int.MaxValue
    /// and would wrap to -2,147,483,596, but the counter stops at the maximum; 1000 - 1500 stops at
    /// 0. AddInt returns the value as stored, after the limit is applied.
    /// </summary>
    [Theory]
    [InlineData(2_147_483_600, 100, int.MaxValue)] // a coin pickup at the top of the balance
    [InlineData(2_147_483_600, 1500, int.MaxValue)] // a mission's pay
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(1000, 100, 1100)]
    [InlineData(1000, -1500, 0)] // never below the declared bottom either
    public void Adding_to_a_declared_counter_stops_at_its_range_instead_of_wrapping(int held, int added, int expected)
    {
        var store = new KeyValueStore();
        store.DeclareInt("Coins", 0, int.MaxValue);
        store.DeclareInt("VideosWatched", 0, 1_000_000);
        store.SetInt("Coins", held);
        Assert.Equal(expected, store.AddInt("Coins", added));
        Assert.Equal(expected, store.GetInt("Coins"));

        store.SetInt("VideosWatched", 999_999);
        store.AddInt("VideosWatched", 1);
        Assert.Equal(1_000_000, store.AddInt("VideosWatched", 1));
        store.SetInt("Plain", int.MaxValue); // undeclared: int's own range
        // Falls back to 1 when the case subtracts, so this addition overflows in every case.
        Assert.Equal(int.MaxValue, store.AddInt("Plain", added > 0 ? added : 1));
    }

    /// <summary>
    /// Floats near a million lie 0.0625 apart, so the start is stored as 999,999.875 and each 0.05
    /// rounds to a full step. The second add reaches 1,000,000, and the later ones would pass it
    /// without the limit.
    /// </summary>
    [Fact]
    public void Adding_to_a_declared_float_counter_stops_at_its_maximum_and_keeps_it()
    {
        var store = new KeyValueStore();
        store.DeclareFloat("DriftCount", 0f, 1_000_000f);
        store.SetFloat("DriftCount", 999_999.9f);
        for (int i = 0; i < 10; i++) store.AddFloat("DriftCount", 0.05f);
        Assert.Equal(1_000_000f, store.GetFloat("DriftCount"));
        Assert.Equal(1_000_000f, store.AddFloat("DriftCount", 1f)); // read back as it is, not as the default 0
    }

    /// <summary>
    /// Each Reopen continues from what the last one saved, so keys that were not touched must
    /// survive the saves in between. An emptied store still has to be written: if that save were
    /// skipped, the old coins would come back in place of the default 7.
    /// </summary>
    [Fact]
    public void Keys_stay_until_deleted_and_deletions_are_saved_too()
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("FirstRun", 3);
        store.SetInt("Coins", 1000);
        store.SetInt("Car0", 3);
        store = Reopen(store);
        store.SetInt("Coins", 2500);
        store = Reopen(store);
        Assert.Equal(3, store.GetInt("FirstRun"));
        Assert.Equal(3, store.GetInt("Car0"));
        Assert.Equal(2500, store.GetInt("Coins"));

        store.DeleteKey("Car0");
        store = Reopen(store);
        Assert.False(store.HasKey("Car0"));
        Assert.Equal(2, store.Count);

        store.DeleteAll();
        store = Reopen(store);
        Assert.Equal(0, store.Count);
        Assert.Equal(7, store.GetInt("Coins", 7));
        store.Dispose();
    }

    [Fact]
    public void The_file_is_plain_text_with_one_line_per_key()
    {
        var store = KeyValueStore.Open(FilePath, _log);
        store.SetInt("Coins", 1500);
        store.SetFloat("DriftCount", 0.5f);
        store.SetString("Name", "Ada Lovelace");
        store.Dispose();

        // Dispose alone has saved the file. It holds a header, three entries and an end line, 5
        // lines in all. An entry is a type letter, the key and the value, and the space in a
        // string value stays as it is. Only the count in the end line is compared, as a checksum
        // follows it.
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(KeyValueFile.Header, lines[0]);
        Assert.Equal(new[] { "i Coins 1500", "f DriftCount 0.5", "s Name Ada Lovelace" }, lines[1..4]);
        Assert.StartsWith("end 3 ", lines[4]);
        Assert.Equal(5, lines.Length);
    }

    [Fact]
    public void A_missing_folder_is_created_by_the_first_save()
    {
        // Two folder levels are missing. Opening must accept that in silence, and the first save
        // has to create both.
        string path = Path.Combine(_dir.Path, "a", "b", KeyValueStore.DefaultFileName);
        using var errors = _log.Capture();
        var store = KeyValueStore.Open(path, _log);
        store.SetInt("Coins", 9);
        Assert.True(store.Flush());
        store.Dispose();

        using var reopened = KeyValueStore.Open(path, _log);
        Assert.Equal(9, reopened.GetInt("Coins"));
        Assert.Empty(errors.Lines);
    }

    /// <summary>
    /// Without a path Flush returns false, because nothing reached a disk, yet the value stays
    /// readable.
    /// </summary>
    [Fact]
    public void A_memory_only_store_keeps_values_and_never_writes()
    {
        using var store = new KeyValueStore();
        store.SetInt("Coins", 4);
        Assert.False(store.Flush());
        Assert.Equal(4, store.GetInt("Coins"));
        Assert.Null(store.FilePath);
    }
}
