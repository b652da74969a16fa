using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The executable's options. Unknown options, malformed values and options that cannot go together are
/// an error, so typos do not pass silently. An option is one entry of <see cref="Bindings"/> (its name,
/// value name, help line and where its value goes) and the property it sets.
/// </summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public int Seed { get; private set; } = 1;
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public bool CheckWorld { get; private set; }
    public bool Autopilot { get; private set; }
    public bool AutoPlay { get; private set; }
    /// <summary>Seconds the autoplay leaves each offer and result panel up; the window's default when null.</summary>
    public float? AutoPlayRead { get; private set; }
    public List<int> AutoPlayMissions { get; } = new();
    public int FpsCap { get; private set; }
    public bool Vsync { get; private set; } = true;
    public bool Help { get; private set; }
    public string? View { get; private set; }
    public TimeOfDay TimeOfDay { get; private set; } = TimeOfDay.Day;
    /// <summary>--time-of-day was given: it wins over the one kept in the settings, for this run.</summary>
    public bool TimeOfDayGiven { get; private set; }
    /// <summary>Minutes of play a whole day takes (--day-minutes); 0 holds the hour still.</summary>
    public int? DayMinutes { get; private set; }
    /// <summary>--police: the police come during --autoplay too (they always come for a player).</summary>
    public bool PoliceInAutoPlay { get; private set; }
    /// <summary>Whether the police come this run: always for a player, in the self-play only when asked.</summary>
    public bool Police => !AutoPlay || PoliceInAutoPlay;

    /// <summary>Seconds of game time a day takes this run: as --day-minutes says, still at a --time-of-day, else the default.</summary>
    public float DayLengthSeconds => DayMinutes is { } m ? m * 60f : TimeOfDayGiven ? 0f : DayCycle.DefaultDayLengthSeconds;
    public List<string> Clicks { get; } = new();
    public string? PromoFeed { get; private set; }
    /// <summary>Record this run's inputs into this file (--record).</summary>
    public string? Record { get; private set; }
    /// <summary>Play the recording in this file back (--replay).</summary>
    public string? Replay { get; private set; }
    /// <summary>The replay viewer's camera to start on (--replay-camera).</summary>
    public ReplayCamera? ReplayCamera { get; private set; }
    /// <summary>Seconds into the recording the replay viewer starts showing at (--replay-at).</summary>
    public int? ReplayAt { get; private set; }

    /// <summary>The graphics preset for this run only (not saved); null: the saved choice or the machine's default.</summary>
    public QualityPreset? Quality { get; private set; }

    /// <summary>The --ads option, when given.</summary>
    public AdsMode? AdsOption { get; private set; }

    /// <summary>
    /// How the ad stand-ins behave for this run: as --ads says; otherwise none for a run that drives
    /// itself (no consent panel or ad in its way), normal for a player.
    /// </summary>
    public AdsMode Ads => AdsOption ?? (Autopilot ? AdsMode.None : AdsMode.Normal);

    private static (int[]? Value, string? Error) MissionList(string name, string s)
    {
        var list = new List<int>();
        foreach (var part in s.Split(','))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int m) || m < 1 || m > 12)
                return (null, $"{name} takes mission numbers 1 to 12, not '{part}'.");
            list.Add(m);
        }
        return ([.. list], null);
    }

    /// <summary>Names --view takes: the city's preview spots, the renderer's demo scene and the struck-car drives.</summary>
    public static readonly string[] ViewNames = [.. CityPreview.Views, "demo", "strike", "strike-burn", "strike-explode", "strike-rejoin", "strike-lamp", "strike-wall", "race", "crossing", "police", "police-caught", "carpark", "walk-lights"];

    private static readonly IBinding[] Bindings =
    [
        Flag("--headless", "run without a window (fixed 1/60 s frames)", (c, v) => c.Headless = v),
        Number("--frames", "stop after N frames", (c, v) => c.Frames = v),
        Number("--seed", "seed of the game's random source (default 1)", (c, v) => c.Seed = v),
        Parsed<string>("--data-dir", "DIR", "where saved progress and the log live", Folder, (c, v) => c.DataDir = v),
        Text("--screenshot", "FILE", "save a PNG of frame N (with --frames) and exit (window only)", (c, v) => c.Screenshot = v),
        Flag("--check-world", "check every data file the game reads at start-up, print their figures, exit", (c, v) => c.CheckWorld = v),
        Flag("--autopilot", "let the car drive itself along the roads", (c, v) => c.Autopilot = v),
        Flag("--autoplay", "the game plays itself through the missions, prints what it passed, failed and skipped and the coins earned, "
            + "and exits (limit: 45 simulated minutes unless --frames is given; saved progress is not touched)", (c, v) => c.AutoPlay = v),
        Parsed<int[]>("--autoplay-missions", "N,N", "the missions --autoplay plays (default: every one it can); implies --autoplay",
            MissionList, (c, v) => { c.AutoPlayMissions.AddRange(v); c.AutoPlay = true; }),
        Parsed<float>("--autoplay-read", "SECONDS", "seconds the autoplay leaves each offer and result up (default 2 in the window, 0 headless)",
            Seconds, (c, v) => c.AutoPlayRead = v),
        Number("--fps-cap", "cap the frame rate (window)", (c, v) => c.FpsCap = v),
        Flag("--no-vsync", "do not wait for the display's refresh", (c, v) => c.Vsync = !v),
        Choice("--view", "NAME", $"show the city from a named spot or the renderer's demo scene ({string.Join(", ", ViewNames)}; window only)",
            ViewNames, (c, v) => c.View = v),
        Repeated("--click", "NAME[@FRAME]", "press the named control at that frame (repeatable)", (c, v) => c.Clicks.AddRange(v)),
        Parsed<string>("--promo-feed", "URL", "the cross-promotion feed (http, https, or file:// inside assets/); the sample feed shipped in assets/ad/1.json by default",
            FeedUrl, (c, v) => c.PromoFeed = v),
        Parsed<AdsMode>("--ads", "MODE", "the desktop's house ads: normal (as assets/ads.json says), fill (every ad comes at once, videos at most 10 s) "
            + "or none (no ad ever comes); fill and none skip the consent panel for the run, saving nothing. Default normal; none with --autopilot",
            AdsModeOf, (c, v) => c.AdsOption = v),
        Parsed<TimeOfDay>("--time-of-day", "WHEN", "day (default), dusk or night; the hour then stands still unless --day-minutes is given",
            TimeOfDayOf, (c, v) => { c.TimeOfDay = v; c.TimeOfDayGiven = true; }),
        Flag("--police", "the police chase a player who runs riot in --autoplay too (they are left out of it otherwise)", (c, v) => c.PoliceInAutoPlay = v),
        Number("--day-minutes", "minutes of play a whole day takes (default 24; 0 holds the hour still)", (c, v) => c.DayMinutes = v),
        Text("--record", "FILE", "record this run (what the controls produced, with the seed and settings) into FILE; headless, print the final \"replay state\"", (c, v) => c.Record = v),
        Text("--replay", "FILE", "play the recording in FILE back (it sets the seed and settings); headless, print the final \"replay state\"", (c, v) => c.Replay = v),
        Parsed<ReplayCamera>("--replay-camera", "NAME", "the replay viewer's camera: chase, orbit, street or cinematic (window)", ReplayCameraOf, (c, v) => c.ReplayCamera = v),
        Number("--replay-at", "the second of the recording the replay viewer starts at (default: where the drive began)", (c, v) => c.ReplayAt = v),
        Parsed<QualityPreset>("--quality", "PRESET", "graphics preset for this run only, not saved: low, medium or high", QualityOf, (c, v) => c.Quality = v),
    ];

    private static readonly RootCommand Root = BuildRoot();

    // An argument starting with '@' is a control name here, never a file of more arguments to read;
    // no option has a one-letter name to bundle.
    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null, EnablePosixBundling = false };

    /// <summary>The help text, as --help prints it.</summary>
    public static string Usage { get; } = HelpText();

    /// <exception cref="ArgumentException">The arguments are not a valid command line; the message says why, one line per fault.</exception>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = Root.Parse(args, Parsing);
        if (result.Errors.Count > 0) throw new ArgumentException(string.Join(Environment.NewLine, result.Errors.Select(e => e.Message)));
        var c = new CommandLine { Help = result.Action is HelpAction };
        foreach (var b in Bindings) b.Apply(result, c);
        if (c.Help) return c;
        if (c.Headless && c.Screenshot != null) throw new ArgumentException("--screenshot needs the window; it cannot be used with --headless.");
        if (c.Headless && c.View != null) throw new ArgumentException("--view needs the window; it cannot be used with --headless.");
        if (c.Replay != null)
        {
            // A playback is the recording's inputs and settings: anything else that drives or seeds the run would contradict it.
            var clash = new List<string>();
            if (c.Record != null) clash.Add("--record");
            if (c.AutoPlay) clash.Add("--autoplay");
            if (c.Autopilot) clash.Add("--autopilot");
            if (c.Clicks.Count > 0) clash.Add("--click");
            if (c.View != null) clash.Add("--view");
            if (args.Any(a => a == "--seed" || a.StartsWith("--seed=", StringComparison.Ordinal))) clash.Add("--seed");
            if (clash.Count > 0) throw new ArgumentException($"--replay plays a recording as it was made; it cannot be used with {string.Join(", ", clash)}.");
        }
        if (c.Record != null && c.View != null) throw new ArgumentException("--record records a drive; it cannot be used with --view.");
        return c;
    }

    private static RootCommand BuildRoot()
    {
        var root = new RootCommand("Brimhollow, a city driving game.");
        // Only the game's own options and help: no version option the game never had.
        foreach (var o in root.Options.Where(o => o is VersionOption).ToList()) root.Options.Remove(o);
        foreach (var b in Bindings) root.Options.Add(b.Option);
        return root;
    }

    private static string HelpText()
    {
        var text = new StringWriter(CultureInfo.InvariantCulture);
        Root.Parse(["--help"], Parsing).Invoke(new InvocationConfiguration { Output = text, Error = text });
        return text.ToString().TrimEnd();
    }

    // ---- option kinds --------------------------------------------------------------------------

    private interface IBinding
    {
        Option Option { get; }
        void Apply(ParseResult result, CommandLine into);
    }

    /// <summary>An option and where its value goes; only an option that was given is applied, so the property's default stands otherwise.</summary>
    private sealed class Binding<T>(Option<T> option, Action<CommandLine, T> apply) : IBinding
    {
        public Option Option => option;

        public void Apply(ParseResult result, CommandLine into)
        {
            if (result.GetResult(option) is { Implicit: false }) apply(into, result.GetValue(option)!);
        }
    }

    private static IBinding Flag(string name, string help, Action<CommandLine, bool> apply)
        => new Binding<bool>(new Option<bool>(name) { Description = help }, apply);

    private static IBinding Text(string name, string valueName, string help, Action<CommandLine, string> apply)
        => new Binding<string>(new Option<string>(name) { Description = help, HelpName = valueName }, apply);

    /// <summary>A whole number of 0 or more.</summary>
    private static IBinding Number(string name, string help, Action<CommandLine, int> apply)
    {
        var option = new Option<int>(name)
        {
            Description = help,
            HelpName = "N",
            CustomParser = r =>
            {
                string s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return n;
                r.AddError($"{name} needs a whole number, not '{s}'.");
                return 0;
            },
        };
        return new Binding<int>(option, apply);
    }

    private static IBinding Choice(string name, string valueName, string help, string[] choices, Action<CommandLine, string> apply)
    {
        var option = new Option<string>(name) { Description = help, HelpName = valueName };
        option.Validators.Add(r =>
        {
            string s = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
            if (Array.IndexOf(choices, s) < 0) r.AddError($"{name} takes one of {string.Join(", ", choices)}, not '{s}'.");
        });
        return new Binding<string>(option, apply);
    }

    /// <summary>A value read by <paramref name="parse"/>, which gives null and the message for a value it refuses.</summary>
    private static IBinding Parsed<T>(string name, string valueName, string help, Func<string, string, (T? Value, string? Error)> parse, Action<CommandLine, T> apply)
    {
        var option = new Option<T>(name)
        {
            Description = help,
            HelpName = valueName,
            CustomParser = r =>
            {
                var (value, error) = parse(name, r.Tokens.Count > 0 ? r.Tokens[^1].Value : "");
                if (error != null) r.AddError(error);
                return value!;
            },
        };
        return new Binding<T>(option, apply);
    }

    /// <summary>A folder named by the player; an empty name would quietly mean the default folder, which is not what was asked.</summary>
    private static (string? Value, string? Error) Folder(string option, string value)
        => string.IsNullOrWhiteSpace(value) ? (null, $"{option} needs a folder name, not '{value}'.") : (value, null);

    /// <summary>Seconds of 0 or more, fractions allowed; at most a day, which is already longer than any run.</summary>
    private static (float Value, string? Error) Seconds(string option, string value)
    {
        if (float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float s) && s <= 86_400f) return (s, null);
        return (0f, $"{option} needs a number of seconds, 0 or more, not '{value}'.");
    }

    private static (string? Value, string? Error) FeedUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "file"))
            return (null, $"{option} needs an http, https or file:// address, not '{value}'.");
        return (uri.AbsoluteUri, null);
    }

    private static (AdsMode Value, string? Error) AdsModeOf(string option, string value) => value switch
    {
        "normal" => (AdsMode.Normal, null),
        "fill" => (AdsMode.Fill, null),
        "none" => (AdsMode.None, null),
        _ => (AdsMode.Normal, $"{option} takes normal, fill or none, not '{value}'."),
    };

    private static (QualityPreset Value, string? Error) QualityOf(string option, string value)
        => QualityPresets.Parse(value) is { } q ? (q, null) : (QualityPreset.Medium, $"{option} takes low, medium or high, not '{value}'.");

    private static (ReplayCamera Value, string? Error) ReplayCameraOf(string option, string value)
        => value.Length > 0 && Enum.TryParse<ReplayCamera>(value, ignoreCase: true, out var c) && Enum.IsDefined(c) && !char.IsDigit(value[0])
            ? (c, null) : (default, $"{option} takes chase, orbit, street or cinematic, not '{value}'.");

    private static (TimeOfDay Value, string? Error) TimeOfDayOf(string option, string value)
        => TimeOfDayLook.Parse(value) is { } t ? (t, null) : (TimeOfDay.Day, $"{option} takes day, dusk or night, not '{value}'.");

    private static IBinding Repeated(string name, string valueName, string help, Action<CommandLine, string[]> apply)
    {
        var option = new Option<string[]>(name) { Description = help, HelpName = valueName, AllowMultipleArgumentsPerToken = false };
        option.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (!ScriptedClicks.TryParse(t.Value, out _, out _, out string why)) r.AddError(why);
        });
        return new Binding<string[]>(option, apply);
    }
}
