using Brimhollow.Platform;
using System.Globalization;
using Brimhollow.Ads;
using Brimhollow.World;

namespace Brimhollow;

/// <summary>The executable's options. Unknown options are an error, so typos do not pass silently.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public bool CheckWorld { get; private set; }
    public bool Autopilot { get; private set; }
    public int FpsCap { get; private set; }
    public bool Vsync { get; private set; } = true;
    public bool Help { get; private set; }
    /// <summary>The graphics preset for this run only (not saved); null: the saved choice or the machine's default.</summary>
    public QualityPreset? Quality { get; private set; }
    public string? View { get; private set; }
    public TimeOfDay TimeOfDay { get; private set; } = TimeOfDay.Day;
    public List<string> Clicks { get; } = new();
    public string? PromoFeed { get; private set; }

    /// <summary>The --ads option, when given.</summary>
    public AdsMode? AdsOption { get; private set; }

    /// <summary>
    /// How the ad stand-ins behave for this run: as --ads says; otherwise none for a run that drives
    /// itself (no consent panel or ad in its way), normal for a player.
    /// </summary>
    public AdsMode Ads => AdsOption ?? (Autopilot ? AdsMode.None : AdsMode.Normal);

    public const string Usage = """
        Usage: Brimhollow [options]
          --headless            run without a window (fixed 1/60 s frames)
          --frames N            stop after N frames
          --seed N              seed of the game's random source (default 1)
          --data-dir DIR        where saved progress and the log live
          --screenshot FILE     save a PNG of frame N (with --frames) and exit
          --check-world         check the city and the car catalogue, print their figures, exit
          --autopilot           let the car drive itself along the roads
          --fps-cap N           cap the frame rate (window)
          --no-vsync            do not wait for the display's refresh
          --view NAME           show the city from a named spot (street, top, garage, harbour, chase)
                                or the renderer's demo scene (demo)
          --click NAME[@FRAME]  press the named control at that frame (repeatable)
          --promo-feed URL      the cross-promotion feed (http, https, or file:// inside assets/);
                                the sample feed shipped in assets/ad/1.json by default
          --ads MODE            the desktop's house ads: normal (as assets/ads.json says), fill (every
                                ad comes at once, videos at most 10 s) or none (no ad ever comes);
                                fill and none skip the consent panel for the run, saving nothing.
                                Default normal; none with --autopilot
          --time-of-day WHEN    day (default), dusk or night
          --quality PRESET      graphics preset for this run only: low, medium or high
          --help                this text
        """;

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            int NextInt()
            {
                var s = Next();
                if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < 0)
                    throw new ArgumentException($"{a} needs a whole number, not '{s}'.");
                return n;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames": c.Frames = NextInt(); break;
                case "--seed": c.Seed = NextInt(); break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--check-world": c.CheckWorld = true; break;
                case "--autopilot": c.Autopilot = true; break;
                case "--fps-cap": c.FpsCap = NextInt(); break;
                case "--no-vsync": c.Vsync = false; break;
                case "--view": c.View = Next(); break;
                case "--click": c.Clicks.Add(Next()); break;
                case "--promo-feed": c.PromoFeed = FeedUrl(a, Next()); break;
                case "--ads":
                {
                    var mode = Next();
                    c.AdsOption = mode switch
                    {
                        "normal" => AdsMode.Normal,
                        "fill" => AdsMode.Fill,
                        "none" => AdsMode.None,
                        _ => throw new ArgumentException($"--ads takes normal, fill or none, not '{mode}'."),
                    };
                    break;
                }
                case "--time-of-day":
                {
                    var s = Next();
                    c.TimeOfDay = TimeOfDayLook.Parse(s) ?? throw new ArgumentException($"--time-of-day takes day, dusk or night, not '{s}'.");
                    break;
                }
                case "--quality":
                    var q = Next();
                    c.Quality = QualityPresets.Parse(q) ?? throw new ArgumentException($"--quality needs low, medium or high, not '{q}'.");
                    break;
                case "--help" or "-h": c.Help = true; break;
                default: throw new ArgumentException($"Unknown option '{a}'.");
            }
        }
        return c;
    }

    private static string FeedUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            throw new ArgumentException($"{option} needs an http, https or file:// address, not '{value}'.");
        return uri.AbsoluteUri;
    }
}
