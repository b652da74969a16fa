/*
 * Records one short drive in memory and uses its bytes as the known good file from which the
 * damaged ones are made. The helpers find their way by the layout: format at byte 4, header length
 * at byte 6, header from byte 10, then the frames part, and a checksum in the last four bytes. A
 * change made straight to the bytes must be resealed if a check behind the checksum is to be
 * reached, while WithHeader and WithFrames get a matching checksum from ReplayFile.Encode. Other
 * tests read the good file back frame by frame, load files from disk, and check the rounding of
 * frame times.
 */
using System.Buffers.Binary;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The replay file read back, and read hostile: every way a file can be wrong ends in one
/// <see cref="ReplayFileException"/> whose one-line message says what is wrong, and nothing else is thrown.
/// </summary>
public class ReplayFileTests
{
    /// <summary>A short recording of a bare scene: keys held and let go, a named press, the car controls as a driver program gives them.</summary>
    private static byte[] Recorded(Action<InputRecorder>? tweak = null)
    {
        // The recorder is attached before the first frame runs, so its frame numbers start at 1.
        // The drive is 10 + 20 + 30 = 60 frames, and A_recording_reads_back_as_it_was_made relies
        // on these counts, on the seed and on the label.
        using var host = new HeadlessHost(seed: 5);
        var go = host.Scene.CreateObject("GoButton");
        go.AddComponent<UiRect>();
        go.AddComponent<UiButton>();
        var recorder = new InputRecorder(host.Scene, new ReplayHeader { Label = "test drive" });
        tweak?.Invoke(recorder);
        host.Input.Hold(Key.W);
        host.RunFrames(10);
        // The click falls after frame 10 has run and before frame 11, so it is recorded with frame
        // 11 in the phase FramePhase.Between.
        Assert.True(host.Click("GoButton"));
        host.Input.Hold(Key.A);
        host.Input.SetAxis(GamepadAxis.LeftX, -0.5f);
        host.RunFrames(20);
        host.Input.ReleaseAll();
        host.RunFrames(30);
        return recorder.ToFile();
    }

    /// <summary>
    /// Recorded once on first use and then shared by the tests, so its array must not be written
    /// to. Code that changes bytes works on a clone, a slice or a newly encoded file.
    /// </summary>
    private static readonly Lazy<byte[]> Good = new(() => Recorded());

    /// <summary>The checksum made right again after a change, so the check behind it is reached.</summary>
    private static byte[] Resealed(byte[] b)
    {
        // The checksum covers everything before its own four bytes. It is written into the array
        // passed in, so callers hand over a copy and not the shared recording.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(b.Length - 4), Crc32.Compute(b.AsSpan(0, b.Length - 4)));
        return b;
    }

    private static byte[] Flip(byte[] b, int at)
    {
        b = (byte[])b.Clone();
        // Changes a single bit, which is enough to break the checksum, and leaves the length as it
        // was so that the file does not count as cut short.
        b[at] ^= 0x40;
        return b;
    }

    private static int HeaderLength(byte[] b) => (int)BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(6));
    /// <summary>
    /// The header starts at byte 10: six bytes before the length field and four for the length
    /// itself. The result is the index of the first byte after the header, so one less is the last
    /// header byte, where the police setting is kept.
    /// </summary>
    private static int FramesAt(byte[] b) => 10 + HeaderLength(b);

    /// <summary>
    /// Decodes a fresh header for each call, so a change does not leak into another row. Encode
    /// writes values that are out of range as they are, which leaves the refusal to Decode.
    /// </summary>
    private static byte[] WithHeader(Action<ReplayHeader> change)
    {
        var d = ReplayFile.Decode(Good.Value);
        change(d.Header);
        return ReplayFile.Encode(d.Header, d.FrameBytes, d.Frames);
    }

    /// <summary>
    /// Pairs hand-written frame bytes with a frame count that need not agree with them. In the rows
    /// below, the first byte of a frame tells what follows: 1 a duration, 2 a key, 8 a stick or
    /// trigger value, 16 a press. So [2, 1, 250] is one frame that names key 250.
    /// </summary>
    private static byte[] WithFrames(byte[] frames, int count)
        => ReplayFile.Encode(ReplayFile.Decode(Good.Value).Header, frames, count);

    /// <summary>
    /// Each row is a name, a function that builds the bytes, and the start of the expected message.
    /// The functions run inside the test, not while the table is built. Where the rest of the
    /// message depends on the recording, as with "its frame ", the row gives just the part that is
    /// fixed.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Hostile => new()
    {
        { "empty", () => [], "the file is empty." },
        { "some other file", () => "{\"city\": []}"u8.ToArray(), "it is not a replay file." },
        { "cut after its name", () => Good.Value[..12], "the file is cut short." },
        { "cut in its header", () => Good.Value[..(FramesAt(Good.Value) - 3)], "the file is cut short." },
        { "last byte missing", () => Good.Value[..^1], "the file is cut short." },
        { "bytes after its end", () => [.. Good.Value, 0, 0, 0], "it has 3 bytes after its end (damaged)." },
        { "a byte of the header flipped", () => Flip(Good.Value, 12), "its checksum does not match: the file is damaged." },
        { "a byte of the frames flipped", () => Flip(Good.Value, Good.Value.Length - 8), "its checksum does not match: the file is damaged." },
        { "a byte of the checksum flipped", () => Flip(Good.Value, Good.Value.Length - 1), "its checksum does not match: the file is damaged." },
        { "a header that claims to be huge", () => { var b = (byte[])Good.Value.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(6), 0x7FFFFFFF); return b; }, "its header claims 2147483647 bytes (damaged)." },
        { "format 2", () => { var b = (byte[])Good.Value.Clone(); b[4] = 2; return Resealed(b); }, "it is in replay format 2; this game reads format 1." },
        { "another game version", () => WithHeader(h => h.GameVersion = "0.9.0+0123456789abcdef"), "it was recorded by another version of the game (0.9.0+0123456789abcdef; this is " + GameVersion.Current + "), so it would not drive the same way." },
        { "settings out of range", () => WithHeader(h => h.Tier = 9), "its header holds settings out of range." },
        { "a day that runs backwards", () => WithHeader(h => h.DayLengthSeconds = -60f), "its header holds settings out of range." },
        { "a day of no length at all", () => WithHeader(h => h.DayLengthSeconds = float.NaN), "its header holds settings out of range." },
        { "police neither on nor off", () => { var b = (byte[])Good.Value.Clone(); b[FramesAt(b) - 1] = 2; return Resealed(b); }, "its header holds settings out of range." },
        { "a drive that starts after the end", () => WithHeader(h => h.DriveStartFrame = 1000), "its drive starts after its last frame." },
        { "frames claimed beyond the cap", () => WithFrames([], ReplayFile.MaxFrames + 1), "it claims 10000001 frames, more than the 10000000 allowed." },
        { "more frames claimed than held", () => WithFrames(ReplayFile.Decode(Good.Value).FrameBytes, 10_000), "its frame " },
        { "fewer frames claimed than held", () => WithFrames(ReplayFile.Decode(Good.Value).FrameBytes, 3), "it holds more frames than the 3 it claims (damaged)." },
        { "unpacks to more than it claims", () =>
            {
                var b = (byte[])Good.Value.Clone();
                // The unpacked size is held four bytes into the frames part. Claiming one byte
                // less than the truth makes the real data overrun its claim.
                int at = FramesAt(b) + 4;
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(at), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at)) - 1);
                return Resealed(b);
            }, "its frames do not unpack to the size it claims (damaged)." },
        { "unpacking would fill the memory", () =>
            {
                var b = (byte[])Good.Value.Clone();
                // 0xFFFFFFF0 is 4294967280, far over the 67108864 allowed, so the claim has to be
                // turned down by its number before that much memory is asked for.
                BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(FramesAt(b) + 4), 0xFFFFFFF0);
                return Resealed(b);
            }, "its frames would unpack to 4294967280 bytes, more than the 67108864 allowed." },
        { "packed frames that are not packed", () =>
            {
                var b = (byte[])Good.Value.Clone();
                // The packed data begins twelve bytes into the frames part. Overwriting its first
                // two bytes spoils the packing, while the sizes before it stay true.
                int at = FramesAt(b) + 12;
                b[at] = 0xFF; b[at + 1] = 0xFF;
                return Resealed(b);
            }, "its frames cannot be unpacked (damaged)." },
        { "a frame naming a key the game lacks", () => WithFrames([2, 1, 250], 1), "its frame 1 names key 250, which the game does not have." },
        { "a frame that lasts an hour", () => WithFrames([1, .. BitConverter.GetBytes(3600f)], 1), "its frame 1 lasts 3600 s, outside 0 to 0.1 s." },
        { "a press of a name never given", () => WithFrames([16, 1, (byte)FramePhase.Input, 5], 1), "its frame 1 refers to a control name never given." },
        { "a control name that is not text", () => WithFrames([16, 1, (byte)FramePhase.Input, 0, 2, 0xC3, 0x28], 1), "its control name is not valid UTF-8 text." },
        { "a frame cut short", () => WithFrames([1, 0, 0], 1), "its frame 1 ends early (the file is cut short or damaged)." },
        { "a stick pushed past its end", () => WithFrames([8, 1, 0, .. BitConverter.GetBytes(7f)], 1), "its frame 1 holds a stick or trigger value out of range." },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_replay_is_refused_with_one_clear_message(string what, Func<byte[]> bytes, string message)
    {
        // Assert.Throws accepts this exact exception type and nothing derived from it or beside
        // it, so an index or overflow error that escaped the decoder would fail the row.
        var e = Assert.Throws<ReplayFileException>(() => ReplayFile.Decode(bytes()));
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // The name is there to label the row in the test results; the discard marks it as
        // deliberately not checked.
        _ = what;
    }

    [Fact]
    public void Files_that_are_not_there_are_folders_or_are_huge_are_refused_by_path()
    {
        using var dir = new TempFolder();
        string huge = dir.File("huge" + ReplayFile.Extension);
        // Setting the length makes a file one byte over the limit without writing its contents
        // from here.
        using (var f = File.Create(huge)) f.SetLength(ReplayFile.MaxFileBytes + 1L);
        // The folder carries the replay extension, so it is refused for being a folder and not for
        // its name.
        string folder = dir.File("folder" + ReplayFile.Extension);
        Directory.CreateDirectory(folder);
        string missing = dir.File("missing" + ReplayFile.Extension);

        Assert.Equal($"The replay {missing} does not exist.", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(missing)).Message);
        var big = Assert.Throws<ReplayFileException>(() => ReplayFile.Load(huge)).Message;
        Assert.StartsWith($"The replay {huge} cannot be read (", big);
        Assert.Contains(ReplayFile.MaxFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture), big);
        Assert.StartsWith($"The replay {folder} cannot be read (", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(folder)).Message);

        string cut = dir.File("cut" + ReplayFile.Extension);
        // Dropping five bytes takes the whole checksum and one byte before it. Load puts the path
        // in front of the decoder's own message, which is why those messages start in lower case.
        File.WriteAllBytes(cut, Good.Value[..^5]);
        Assert.Equal($"The replay {cut} cannot be played: the file is cut short.", Assert.Throws<ReplayFileException>(() => ReplayFile.Load(cut)).Message);
    }

    [Fact]
    public void Damaged_frames_are_refused_or_read_never_anything_else()
    {
        var d = ReplayFile.Decode(Good.Value);
        // A fixed seed gives the same 400 damaged files on each run, so a failure can be repeated.
        var dice = new Random(11);
        for (int i = 0; i < 400; i++)
        {
            var frames = (byte[])d.FrameBytes.Clone();
            // Overwrites one to three bytes, as the upper bound of Next is exclusive. The same
            // place may be hit twice, or be given the value it already had, so some rounds can
            // still decode.
            for (int k = dice.Next(1, 4); k > 0; k--) frames[dice.Next(frames.Length)] = (byte)dice.Next(256);
            // Encoding again gives the damaged frames a matching checksum, so the frame reader
            // itself is put to the test. It stands outside the try: an exception from packing
            // fails the test.
            var bytes = ReplayFile.Encode(d.Header, frames, d.Frames);
            try
            {
                // Both outcomes are accepted here, a clean read or a ReplayFileException. Any
                // other exception leaves the loop and fails the test.
                ReplayFile.Decode(bytes);
            }
            catch (ReplayFileException)
            {
            }
        }
    }

    [Fact]
    public void The_day_and_the_police_of_a_recording_are_played_back_and_older_recordings_keep_the_defaults()
    {
        var file = WithHeader(h => { h.DayLengthSeconds = 90f; h.Police = false; h.TimeOfDay = TimeOfDay.Dusk; });
        var data = ReplayFile.Decode(file);
        Assert.Equal((90f, false), (data.Header.DayLengthSeconds, data.Header.Police));
        // Whatever the playing run was started with, the recording's own settings are the ones built.
        var options = ReplayRun.OptionsFor(data, new GameOptions(Path.GetTempPath()) { DayLengthSeconds = 0f, Police = true }, null!);
        Assert.Equal((TimeOfDay.Dusk, 90f, false), (options.TimeOfDay, options.DayLengthSeconds, options.Police));

        // A recording from before they were kept: its header ends with the saved progress.
        var b = Good.Value;
        // The five bytes are the day length, a four-byte float, and the one-byte police setting,
        // which are the last things in the header.
        int len = HeaderLength(b), cut = 5;
        var old = new List<byte>();
        old.AddRange(b[..6]);
        // The length field has to shrink together with the header, or the reader would take the
        // first five bytes after it for the missing settings.
        old.AddRange(BitConverter.GetBytes((uint)(len - cut)));
        old.AddRange(b[10..(10 + len - cut)]);
        // Copies the frames part and the old checksum. The checksum no longer fits, but its four
        // bytes must be there for Resealed to overwrite.
        old.AddRange(b[(10 + len)..]);
        var older = ReplayFile.Decode(Resealed(old.ToArray()));
        Assert.Equal((DayCycle.DefaultDayLengthSeconds, true), (older.Header.DayLengthSeconds, older.Header.Police));
        Assert.Equal(ReplayFile.Decode(b).Frames, older.Frames);
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_made()
    {
        var d = ReplayFile.Decode(Good.Value);
        Assert.Equal("test drive", d.Header.Label);
        Assert.Equal(5, d.Header.Seed);
        Assert.Equal(GameVersion.Current, d.Header.GameVersion);
        Assert.Equal(60, d.Frames);
        // The headless host steps 60 frames to the second, so 60 frames last one second.
        Assert.Equal(1.0, d.Seconds(), 3);

        var frames = d.Read();
        var held = new List<(int Frame, bool W, bool A, float Stick)>();
        var presses = new List<(int Frame, FramePhase Phase, string Name)>();
        for (int i = 0; i < d.Frames; i++)
        {
            frames.Next();
            var f = frames.Frame;
            // The list index is one less than the frame number: held[9] is frame 10, the last
            // before A and the stick, and held[30] is frame 31, the first after everything was let
            // go.
            held.Add((f.Number, f.Input.Keys[(int)Key.W], f.Input.Keys[(int)Key.A], f.Input.Axes[(int)GamepadAxis.LeftX]));
            presses.AddRange(f.Clicks.Select(c => (f.Number, c.Phase, c.Control)));
        }
        Assert.Equal([(11, FramePhase.Between, "GoButton")], presses);
        Assert.Equal((10, true, false, 0f), held[9]);
        Assert.Equal((11, true, true, -0.5f), held[10]);
        Assert.Equal((30, true, true, -0.5f), held[29]);
        Assert.Equal((31, false, false, 0f), held[30]);
    }

    [Fact]
    public void Window_frame_times_are_rounded_to_a_tenth_of_a_millisecond_without_drifting()
    {
        using var host = new HeadlessHost();
        var recorder = new InputRecorder(host.Scene, new ReplayHeader());
        var dice = new Random(3);
        double real = 0, given = 0;
        for (int i = 0; i < 10_000; i++)
        {
            // Frame times between 8 and 38 ms, which hardly ever fall on a whole tenth of a
            // millisecond.
            float dt = (float)(0.008 + dice.NextDouble() * 0.03);
            float t = recorder.RoundFrameTime(dt);
            real += dt;
            given += t;
            Assert.Equal(Math.Round(t * 10_000.0), t * 10_000.0, 3);
            // Checked after each frame, not just at the end. Rounding errors must cancel as they
            // arise, so that the sum of 10,000 rounded times stays within a millisecond of the
            // real one.
            Assert.InRange(given - real, -0.001, 0.001);
        }
        // Not-a-number and negative times both count as zero. Adding the results checks the two at
        // once, since a NaN from either would make the sum NaN.
        Assert.Equal(0f, recorder.RoundFrameTime(float.NaN) + recorder.RoundFrameTime(-1f), 3);
    }
}
