/*
 * Tests the two steps that turn a banner URL into a file on disk: BannerFileName makes a plain
 * file name or refuses, and CacheFolder turns that name into a path and writes, touches or sweeps
 * it. Each test works in its own temporary folder with a clock it controls, so file ages are
 * exact. Symbolic links are planted to show that saves outside the cache are neither overwritten
 * nor deleted.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>The banner file-name rule and the cache folder: names from URLs, atomic writes, the 30-day sweep.</summary>
public sealed class BannerCacheTests : IDisposable
{
    private readonly TempFolder _root = new();
    /// <summary>
    /// The cache reads this clock as well, so file ages are set relative to it and not to the
    /// machine's time.
    /// </summary>
    private readonly FakeWallClock _clock = new(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc));
    private readonly DebugLog _log = new();

    public void Dispose() => _root.Dispose();

    /// <summary>
    /// Does not create the folder: tests that need it do so themselves, and one puts a link at this
    /// same path instead.
    /// </summary>
    private CacheFolder NewCache() => new(Path.Combine(_root.Path, "banner-cache"), _log, _clock);

    /// <summary>
    /// A null means the URL must be refused. The name comes from the last path segment after
    /// percent-decoding, and the number after the question mark is appended, or 0 if it is missing
    /// or not a number. So "a.png?new" gives "a_0.png", while "%2e%2e.png" is refused for what it
    /// decodes to. The last row would make a name of 121 characters (110 + 1 + 6 + 4) and is
    /// refused for its length.
    /// </summary>
    public static TheoryData<string, string?> Names() => new()
    {
        { "https://cdn.example/banners/racer.png?512", "racer_512.png" },
        { "https://cdn.example/a.png", "a_0.png" },
        { "https://cdn.example/a.png?new", "a_0.png" },
        { "https://cdn.example/a.png?-3", "a_-3.png" },
        { "https://cdn.example/x/Big%20Race.JPG?7", "Big Race_7.JPG" },
        { "https://cdn.example/a.webp?2#frag", "a_2.webp" },
        { "a/../../b.png", "b_0.png" },
        { "..%2f..%2fprogress.kv", null },
        { "..%2f..%2fx.png", null },
        { "%00.png", null },
        { "https://cdn.example/%2e%2e.png", null },
        { "https://cdn.example/a%5cb.png", null },
        { "https://cdn.example/a%3Ab.png", null },
        { "https://cdn.example/.hidden.png", null },
        { "https://cdn.example/-rf.png", null },
        { "https://cdn.example/a%0Ab.png", null },
        { "https://cdn.example/a%E2%80%AEgnp.exe", null },
        { "https://cdn.example/readme.txt", null },
        { "https://cdn.example/noext", null },
        { "https://cdn.example/.png", null },
        { "https://cdn.example/", null },
        { "https://cdn.example/%zz.png", null },
        { "https://cdn.example/" + new string('a', 10_000) + ".png", null },
        { "https://cdn.example/" + new string('a', 110) + ".png?123456", null },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_cache_name_is_made_only_from_a_url_whose_name_is_proved_safe(string url, string? expected)
    {
        var name = BannerFileName.TryMake(url, out var reason);
        Assert.Equal(expected, name);
        // A refusal must carry a reason, so that the caller has something to report.
        if (expected == null) Assert.NotEmpty(reason);
        else
        {
            var cache = NewCache();
            var path = cache.PathFor(name!);
            Assert.NotNull(path);
            // Comparing the parent folder shows that the name lands directly in the cache, neither
            // above it nor in a subfolder.
            Assert.Equal(cache.Path, Path.GetDirectoryName(path));
        }
    }

    [Fact]
    public void A_write_replaces_the_file_atomically_and_never_writes_through_a_planted_link()
    {
        var cache = NewCache();
        Directory.CreateDirectory(cache.Path);
        var outside = _root.File("progress.kv");
        File.WriteAllText(outside, "saved progress");
        var path = cache.PathFor("a_1.png")!;
        // Links planted under the file's name and under its temp name both point at the saves.
        File.CreateSymbolicLink(path, outside);
        // This has to match the temporary name that Write uses, process id included; otherwise the
        // link is never in the way and the test proves nothing.
        File.CreateSymbolicLink($"{path}.{Environment.ProcessId}.part", outside);

        Assert.True(cache.Write(path, [1, 2, 3]));

        Assert.Equal("saved progress", File.ReadAllText(outside));
        // The link itself was replaced by a regular file. Had the write followed it, the bytes
        // would have landed in the saves.
        Assert.Equal(FileKind.Regular, FileKinds.Of(path));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        // The single entry shows that the temporary file was moved into place and not left behind.
        Assert.Equal<string>(["a_1.png"], Directory.GetFileSystemEntries(cache.Path).Select(p => Path.GetFileName(p)!).ToArray());
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_not_written_into()
    {
        var elsewhere = Directory.CreateDirectory(_root.File("elsewhere")).FullName;
        // The link takes the cache folder's own path, so a write that checked only the file would
        // end up in the other folder.
        Directory.CreateSymbolicLink(Path.Combine(_root.Path, "banner-cache"), elsewhere);
        var cache = NewCache();
        Assert.False(cache.Write(cache.PathFor("a_1.png")!, [1]));
        Assert.Empty(Directory.GetFileSystemEntries(elsewhere));
    }

    [Fact]
    public void A_read_only_cache_writes_touches_and_sweeps_nothing()
    {
        var cache = NewCache();
        Directory.CreateDirectory(cache.Path);
        var old = cache.PathFor("old_1.png")!;
        File.WriteAllBytes(old, [1]);
        // At 40 days the file is past the lifetime, so only the read-only flag keeps the sweep
        // from deleting it.
        File.SetLastWriteTimeUtc(old, _clock.UtcNow.AddDays(-40));
        cache.Writable = false;

        Assert.False(cache.Write(cache.PathFor("new_1.png")!, [1]));
        cache.Touch(old);
        Assert.Equal(0, cache.Sweep(IAS_Manager.CacheLifetime));

        Assert.Equal<string>(["old_1.png"], Directory.GetFiles(cache.Path).Select(p => Path.GetFileName(p)!).ToArray());
        // The unchanged time shows that Touch did nothing; a working one would have moved it up to
        // the clock's present.
        Assert.Equal(_clock.UtcNow.AddDays(-40), File.GetLastWriteTimeUtc(old));
    }

    [Fact]
    public void The_sweep_deletes_regular_files_unused_for_30_days_and_leaves_links_folders_and_their_targets()
    {
        var cache = NewCache();
        Directory.CreateDirectory(cache.Path);
        var now = _clock.UtcNow;
        // Thirty days in ticks of 100 ns: 30 x 86,400 s x 10,000,000. It is written out, not taken
        // from CacheLifetime, so a change to that constant makes the test fail.
        var thirty = TimeSpan.FromTicks(25_920_000_000_000);
        void Aged(string name, TimeSpan age)
        {
            var p = Path.Combine(cache.Path, name);
            File.WriteAllBytes(p, [1]);
            File.SetLastWriteTimeUtc(p, now - age);
        }
        // The limit is inclusive: a file exactly 30 days old is deleted, while the one a second
        // younger below stays.
        Aged("exactly_30_days.png", thirty);
        Aged("older.png", TimeSpan.FromDays(45));
        Aged("almost_30_days.png", thirty - TimeSpan.FromSeconds(1));
        Aged("fresh.png", TimeSpan.FromHours(1));

        // An old file outside, reached through a link in the cache folder; an old file in a subfolder.
        var target = _root.File("progress.kv");
        File.WriteAllText(target, "saves");
        // The target is made old as well, so its age cannot be what spares it if the sweep follows
        // the link.
        File.SetLastWriteTimeUtc(target, now.AddDays(-100));
        File.CreateSymbolicLink(Path.Combine(cache.Path, "link.png"), target);
        var sub = Directory.CreateDirectory(Path.Combine(cache.Path, "sub")).FullName;
        File.WriteAllBytes(Path.Combine(sub, "deep.png"), [1]);
        File.SetLastWriteTimeUtc(Path.Combine(sub, "deep.png"), now.AddDays(-100));
        // This link leads to the root, which holds both the saves and the cache folder itself, so
        // a sweep that followed it would reach old files outside.
        Directory.CreateSymbolicLink(Path.Combine(cache.Path, "linkdir"), _root.Path);

        // The two are the files aged exactly 30 and 45 days. The old file in the subfolder is not
        // counted because the sweep does not descend.
        Assert.Equal(2, cache.Sweep(IAS_Manager.CacheLifetime));

        var left = Directory.GetFileSystemEntries(cache.Path).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal<string>(["almost_30_days.png", "fresh.png", "link.png", "linkdir", "sub"], left);
        Assert.Equal("saves", File.ReadAllText(target));
        Assert.True(File.Exists(Path.Combine(sub, "deep.png")));
    }

    [Fact]
    public void A_touched_file_survives_the_sweep_that_would_have_taken_it()
    {
        var cache = NewCache();
        Directory.CreateDirectory(cache.Path);
        var p = cache.PathFor("used_1.png")!;
        File.WriteAllBytes(p, [1]);
        File.SetLastWriteTimeUtc(p, _clock.UtcNow.AddDays(-31));
        // Touch sets the file's time to the clock's present, so its age drops from 31 days to
        // zero.
        cache.Touch(p);
        Assert.Equal(0, cache.Sweep(IAS_Manager.CacheLifetime));
        // Moving the clock on by the full lifetime makes the file due again, so a touch postpones
        // deletion but does not prevent it.
        _clock.Set(_clock.UtcNow.AddDays(30));
        Assert.Equal(1, cache.Sweep(IAS_Manager.CacheLifetime));
    }
}

/// <summary>A wall clock that shows what the test sets.</summary>
public sealed class FakeWallClock(DateTime start) : WallClock
{
    private DateTime _now = start;

    /// <summary>
    /// Time stands still between calls to Set, so an age computed from it during setup is still
    /// exact when the sweep reads the clock.
    /// </summary>
    public override DateTime UtcNow => _now;

    public void Set(DateTime value) => _now = value;
}
