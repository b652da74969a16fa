/*
 * Run first pushes random feed texts from Generate and Mutate through PromoFeed.Parse and has
 * CheckFeed judge what comes back, then pushes random addresses from NameInput through
 * BannerFileName.TryMake and checks the resulting names inline. Both loops share one seeded
 * Random, so adding, removing or reordering a draw changes later inputs. Problems go through
 * Finding, which counts them and keeps a few samples to print after the figures.
 */
using System.Text;
using Brimhollow.Platform;

namespace Brimhollow.Bench;

/// <summary>
/// A seeded fuzz run of the two readers of outside text in cross-promotion: the feed parser and the
/// banner file-name rule. Inputs are generated and mutated from a small corpus; a finding is any
/// exception, or an answer that breaks what callers rely on (a slot without a screen 1 … 9 or a
/// package after "=", a file name that is unsafe or would leave the cache folder). The same seed
/// gives the same inputs, so a finding can be replayed.
/// </summary>
public sealed class PromoFuzzScenario : IScenario
{
    public string Name => "promo-fuzz";

    /// <summary>
    /// Changing this count also changes the name inputs, which draw from the same generator
    /// afterwards.
    /// </summary>
    public const int FeedInputs = 200_000;
    public const int NameInputs = 500_000;

    private static readonly string[] Atoms =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "\\u0000", "\\ud800", "null", "true", "1e999", "-0", "\"slots\"", "\"slotid\"",
        "\"adurl\"", "\"imgurl\"", "\"11\"", "\"9z\"", "\"=\"", "\"a=b\"", "/*", "//", "\u0000", "\uFEFF", "..", "%2f", "%00", "?", "#",
    ];

    /// <summary>
    /// Holds a backslash followed by the digit 0, not a NUL character.
    /// </summary>
    private const string Punctuation = "{}[],:\"\\0aZ=?/%.";

    /// <summary>
    /// Order matters: NameInput picks indices 2 to 6 as image endings, so keep .png to .webp in
    /// those places.
    /// </summary>
    private static readonly string[] NamePieces =
    [
        "a", "racer", ".png", ".PNG", ".jpg", ".jpeg", ".webp", ".kv", ".exe", "..", ".", "/", "\\", "%2f", "%2F", "%5c", "%00", "%0a", "%2e",
        "%25", "%", "?", "?1", "?-7", "?99999999999", "#x", ":", "*", "\"", "<", "|", " ", "\u202E", "\u200B", "é", "😀", "%E2%80%AE",
        "https://cdn.example/", "file:///", "//", "a/../", "~",
    ];

    public void Run(Report report)
    {
        var rng = new Random(20261223);
        int findings = 0;
        var first = new List<string>();

        var corpus = new List<string>
        {
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "ad", "1.json")),
            "{\"slots\":[{\"slotid\":\"11\",\"adurl\":\"https://s.example/?id=com.a.b\",\"imgurl\":\"b.png?2\"}]}",
            "{\"slots\":[]}",
        };
        var feedUrl = new Uri("http://127.0.0.1:1/ad/1.json");
        for (int i = 0; i < FeedInputs; i++)
        {
            // One input in ten is built from scratch; the rest are edits of a corpus text, which
            // stay closer to valid JSON and so get deeper into the parser.
            var input = i % 10 == 0 ? Generate(rng) : Mutate(rng, corpus[rng.Next(corpus.Count)]);
            try
            {
                var feed = PromoFeed.Parse(input, feedUrl, out var error);
                // A refusal is a correct answer as long as it gives a reason.
                string? broken = feed == null ? (error.Length == 0 ? "refused without a reason" : null) : CheckFeed(feed);
                // About one in fifty accepted feeds with slots joins the corpus, up to 64 texts,
                // so later edits build on earlier ones. That draw happens only for accepted feeds,
                // so replaying a finding needs a parser that gives the same answers as well as the
                // same seed.
                if (broken != null) Finding(ref findings, first, $"feed: {broken}: {Show(input)}");
                else if (feed != null && feed.Slots.Count > 0 && corpus.Count < 64 && rng.Next(50) == 0) corpus.Add(input);
            }
            catch (Exception e)
            {
                Finding(ref findings, first, $"feed threw {e.GetType().Name}: {Show(input)}");
            }
        }

        var root = Path.GetFullPath(Path.Combine(Path.GetTempPath(), "fuzz-cache"));
        for (int i = 0; i < NameInputs; i++)
        {
            var url = NameInput(rng);
            try
            {
                var name = BannerFileName.TryMake(url, out var reason);
                if (name == null)
                {
                    if (reason.Length == 0) Finding(ref findings, first, $"name refused without a reason: {Show(url)}");
                    continue;
                }
                // GetFullPath resolves any "..": "../x.png" would land beside root, so its
                // directory would differ from root. A NUL makes it throw, which the catch below
                // counts.
                var full = Path.GetFullPath(Path.Combine(root, name));
                bool ok = CacheFolder.IsSafeFileName(name) && !name.Contains("..", StringComparison.Ordinal)
                    && name.IndexOfAny(['/', '\\', '\0']) < 0 && Path.GetDirectoryName(full) == root
                    && name.Length <= CacheFolder.MaxNameLength
                    && new[] { ".png", ".jpg", ".jpeg", ".webp" }.Any(x => name.EndsWith(x, StringComparison.OrdinalIgnoreCase));
                if (!ok) Finding(ref findings, first, $"unsafe name '{Show(name)}' from {Show(url)}");
            }
            catch (Exception e)
            {
                Finding(ref findings, first, $"name rule threw {e.GetType().Name}: {Show(url)}");
            }
        }

        report.Figure("promo_fuzz_feed_inputs", FeedInputs, "inputs");
        report.Figure("promo_fuzz_name_inputs", NameInputs, "inputs");
        report.Figure("promo_fuzz_findings", findings, "findings");
        foreach (var f in first) Console.WriteLine("finding: " + f);
    }

    /// <summary>
    /// Returns the first broken rule, or null when the feed is sound.
    /// </summary>
    private static string? CheckFeed(PromoFeed feed)
    {
        foreach (var s in feed.Slots)
        {
            if (s.Screen is < 1 or > 9) return "screen out of 1 … 9";
            if (s.SlotId.Length < 2 || s.AdUrl.Length == 0 || s.ImgUrl.Length == 0) return "an empty member";
            int eq = s.AdUrl.IndexOf('=', StringComparison.Ordinal);
            // Only the first "=" counts: "?id=com.a.b" passes, "?id=" fails because nothing
            // follows it.
            if (eq < 0 || eq == s.AdUrl.Length - 1) return "a store link without a package";
        }
        return feed.Slots.Count > PromoFeed.MaxSlots ? "too many slots" : null;
    }

    private static void Finding(ref int findings, List<string> first, string what)
    {
        findings++;
        if (first.Count < 10) first.Add(what);
    }

    private static string Generate(Random rng)
    {
        var sb = new StringBuilder();
        int n = rng.Next(1, 60);
        for (int i = 0; i < n; i++) sb.Append(Atoms[rng.Next(Atoms.Length)]);
        // One text in twenty opens with up to 4999 brackets, to try deep nesting.
        if (rng.Next(20) == 0) sb.Insert(0, new string('[', rng.Next(1, 5000)));
        return sb.ToString();
    }

    private static string Mutate(Random rng, string s)
    {
        var chars = new StringBuilder(s);
        int edits = rng.Next(1, 8);
        // Removals can empty the text, and the indexed edits need at least one character.
        for (int e = 0; e < edits && chars.Length > 0; e++)
        {
            int at = rng.Next(chars.Length);
            switch (rng.Next(6))
            {
                // Clamped to the end: at index 3 of 5 characters, at most 2 go.
                case 0: chars.Remove(at, Math.Min(rng.Next(1, 12), chars.Length - at)); break;
                case 1: chars.Insert(at, Atoms[rng.Next(Atoms.Length)]); break;
                case 2: chars[at] = (char)rng.Next(0, 0x3000); break;
                case 3: chars[at] = Punctuation[rng.Next(Punctuation.Length)]; break;
                case 4:
                    int len = Math.Min(rng.Next(1, 40), chars.Length - at);
                    // The slice is copied out before the insert, so a piece can land inside its
                    // own source.
                    chars.Insert(rng.Next(chars.Length), chars.ToString(at, len));
                    break;
                default: chars.Insert(at, NamePieces[rng.Next(NamePieces.Length)]); break;
            }
        }
        return chars.ToString();
    }

    private static string NameInput(Random rng)
    {
        var sb = new StringBuilder();
        int n = rng.Next(1, 10);
        for (int i = 0; i < n; i++) sb.Append(NamePieces[rng.Next(NamePieces.Length)]);
        if (rng.Next(8) == 0) sb.Append(new string('x', rng.Next(50, 400)));
        // Gives a third of the inputs an image ending, so more of them get past the extension
        // rule.
        if (rng.Next(3) == 0) sb.Append(NamePieces[rng.Next(2, 7)]);
        // May be half of a surrogate pair, which is not valid text alone.
        if (rng.Next(10) == 0) sb.Append((char)rng.Next(0, 0xFFFF));
        return sb.ToString();
    }

    private static string Show(string s)
    {
        // Made printable before the cut, so the limit applies to what is shown.
        var t = CacheFolder.Printable(s);
        return t.Length > 120 ? t[..120] + "..." : t;
    }
}
