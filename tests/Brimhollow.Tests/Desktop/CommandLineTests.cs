
/*
 * Pins the command line's contract: accepted forms, defaults, exact refusal messages and exit
 * codes. Most tests call CommandLine.Parse and look at the returned options or the
 * ArgumentException it throws. Two go on to Program.Main, one to see a refusal become a message on
 * the error stream and exit code 2, the other to run a short headless game in a temporary data
 * folder.
 */
namespace Brimhollow.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_and_unknown_or_malformed_ones_are_refused()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "30", "--seed", "7", "--data-dir", "/tmp/x" });
        Assert.True(c.Headless);
        Assert.Equal(30, c.Frames);
        Assert.Equal(7, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
        Assert.Equal(0.5f, CommandLine.Parse(["--autoplay-read", "0.5"]).AutoPlayRead);
        // Three separate refusals: a missing value, a negative frame count and a misspelt option
        // name.
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--frames", "-3" }));
        Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--franes", "3" }));
    }

    /// <summary>
    /// Each row is a command line, cut at single spaces by the test, and the exact message it must
    /// give. The trailing space in "--data-dir " matters: the cut leaves an empty second argument,
    /// which is how an empty folder name is tried. The messages are compared whole, so rewording
    /// one, or adding a view name, means changing its row too.
    /// </summary>
    public static TheoryData<string, string> BadOptions => new()
    {
        { "--click Play@abc", "--click Play@abc: the frame after '@' must be a whole number of 0 or more." },
        { "--click Play@-1", "--click Play@-1: the frame after '@' must be a whole number of 0 or more." },
        { "--click", "Required argument missing for option: '--click'." },
        { "--view bogus", "--view takes one of street, top, garage, harbour, chase, downtown, residential, industrial, park, beach, ring, bridge, lights, hill, ramp, tunnel, demo, strike, strike-burn, strike-explode, strike-rejoin, strike-lamp, strike-wall, race, crossing, police, police-caught, carpark, walk-lights, not 'bogus'." },
        { "--time-of-day noon", "--time-of-day takes day, dusk or night, not 'noon'." },
        { "--ads some", "--ads takes normal, fill or none, not 'some'." },
        { "--promo-feed ftp://x/1.json", "--promo-feed needs an http, https or file:// address, not 'ftp://x/1.json'." },
        { "--headless --screenshot shot.png", "--screenshot needs the window; it cannot be used with --headless." },
        { "--headless --view top", "--view needs the window; it cannot be used with --headless." },
        { "--seed many", "--seed needs a whole number, not 'many'." },
        { "--fps-cap 1e3", "--fps-cap needs a whole number, not '1e3'." },
        { "--frames 99999999999", "--frames needs a whole number, not '99999999999'." },
        { "--headless extra", "Unrecognized command or argument 'extra'." },
        { "--data-dir ", "--data-dir needs a folder name, not ''." },
        { "--click @5", "--click @5: a control name is needed before '@'." },
        { "--autoplay-read -5", "--autoplay-read needs a number of seconds, 0 or more, not '-5'." },
        { "--autoplay-read soon", "--autoplay-read needs a number of seconds, 0 or more, not 'soon'." },
        { "--version", "Unrecognized command or argument '--version'." },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_is_one_message_and_exit_code_2(string args, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(args.Split(' ')));
        Assert.Equal(message, e.Message);

        var errors = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the earlier writer is put back in the
        // finally block even when the assertion on the exit code fails.
        Console.SetError(errors);
        try
        {
            Assert.Equal(2, Program.Main(args.Split(' ')));
        }
        finally
        {
            Console.SetError(before);
        }
        // Compares the start only, which leaves room for a line end or further text after the
        // message.
        Assert.StartsWith(message, errors.ToString());
    }

    [Fact]
    public void Every_option_keeps_its_form_and_help_lists_them_all()
    {
        var c = CommandLine.Parse(
        [
            "--seed", "3", "--fps-cap", "30", "--no-vsync", "--autopilot", "--check-world", "--screenshot", "a.png",
            "--view", "harbour", "--click", "SelectBtn", "--click", "@odd", "--click", "Pause@120",
        ]);
        Assert.Equal(3, c.Seed);
        Assert.Equal(30, c.FpsCap);
        Assert.False(c.Vsync);
        Assert.True(c.Autopilot && c.CheckWorld && !c.Headless && !c.Help);
        Assert.Equal("a.png", c.Screenshot);
        Assert.Equal("harbour", c.View);
        Assert.Equal(["SelectBtn", "@odd", "Pause@120"], c.Clicks);
        // An empty command line shows the defaults: seed 1, vsync on, and null for frames, which
        // tells "not given" apart from a number.
        var plain = CommandLine.Parse([]);
        Assert.Equal(1, plain.Seed);
        Assert.True(plain.Vsync);
        Assert.Null(plain.Frames);

        foreach (var help in new[] { "--help", "-h" }) Assert.True(CommandLine.Parse([help]).Help);
        // These forms are written out by hand, so a new option's help text is checked once its
        // form is added here.
        foreach (var option in new[] { "--headless", "--frames <N>", "--seed <N>", "--data-dir <DIR>", "--screenshot <FILE>", "--check-world",
                     "--autopilot", "--fps-cap <N>", "--no-vsync", "--view <NAME>", "--click <NAME[@FRAME]>", "--promo-feed <URL>", "--ads <MODE>",
                     "--time-of-day <WHEN>", "--help" })
            Assert.Contains(option, CommandLine.Usage);
    }

    [Theory]
    [InlineData("day", TimeOfDay.Day)]
    [InlineData("Dusk", TimeOfDay.Dusk)]
    [InlineData("night", TimeOfDay.Night)]
    public void The_time_of_day_is_a_setting_and_a_wrong_one_is_refused(string value, TimeOfDay expected)
    {
        // Day is the value without the option. The "Dusk" row shows that letter case does not
        // matter.
        Assert.Equal(TimeOfDay.Day, CommandLine.Parse(Array.Empty<string>()).TimeOfDay);
        Assert.Equal(expected, CommandLine.Parse(new[] { "--time-of-day", value }).TimeOfDay);
        var e = Assert.Throws<ArgumentException>(() => CommandLine.Parse(new[] { "--time-of-day", "noon" }));
        Assert.Contains("day, dusk or night", e.Message);
    }

    /// <summary>
    /// A fixed time of day gives a day length of 0, unless --day-minutes is also given: dusk with
    /// 10 minutes gives 10 * 60 = 600 seconds. Zero minutes gives 0 as well. --autoplay alone turns
    /// the police off, and adding --police turns them back on.
    /// </summary>
    [Theory]
    [InlineData(new string[0], DayCycle.DefaultDayLengthSeconds, true)]
    [InlineData(new[] { "--time-of-day", "night" }, 0f, true)]
    [InlineData(new[] { "--time-of-day", "dusk", "--day-minutes", "10" }, 600f, true)]
    [InlineData(new[] { "--day-minutes", "0" }, 0f, true)]
    [InlineData(new[] { "--autoplay" }, DayCycle.DefaultDayLengthSeconds, false)]
    [InlineData(new[] { "--autoplay", "--police" }, DayCycle.DefaultDayLengthSeconds, true)]
    public void The_day_runs_unless_a_time_is_fixed_and_the_self_play_leaves_the_police_out_unless_asked(string[] args, float daySeconds, bool police)
    {
        var cl = CommandLine.Parse(args);
        Assert.Equal(daySeconds, cl.DayLengthSeconds);
        Assert.Equal(police, cl.Police);
    }

    [Fact]
    public void The_executable_runs_headless_for_a_number_of_frames()
    {
        var dir = Directory.CreateTempSubdirectory("brimhollow-cli-");
        try
        {
            int rc = Program.Main(new[] { "--headless", "--frames", "20", "--data-dir", dir.FullName });
            Assert.Equal(0, rc);
            // The log's presence in the temporary folder shows that the run used --data-dir, which
            // a zero exit code alone would not.
            Assert.True(File.Exists(Path.Combine(dir.FullName, "brimhollow.log")));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
