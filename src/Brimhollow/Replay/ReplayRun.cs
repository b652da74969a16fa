using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Setting a scene up to record a run or to play one back, the same way in every host: what a recording keeps
/// in its header, and the seed, progress, graphics and bindings a playback restores before the scene is built.
/// </summary>
public static class ReplayRun
{
    /// <summary>The data files a drive is built from, for <see cref="GameVersion.DataChecksum"/>.</summary>
    public static uint DataChecksum(GameOptions options)
        => GameVersion.DataChecksum(options.WorldFile ?? WorldDataLoader.DefaultPath, CarCatalogueLoader.DefaultPath, options.AdsFile ?? AdSettingsLoader.DefaultPath,
            options.RacesFile ?? RaceFile.DefaultPath);

    /// <summary>Starts recording a scene that is about to be built with <paramref name="options"/> (its store and graphics already set).</summary>
    public static InputRecorder Record(Scene scene, GameOptions options)
        => new(scene, new ReplayHeader
        {
            DataChecksum = DataChecksum(options),
            Ads = options.Ads,
            TimeOfDay = options.TimeOfDay,
            DayLengthSeconds = options.DayLengthSeconds,
            Police = options.Police,
        });

    /// <summary>Fills in what is known only at the end (the car driven, how it ended) and gives the file's bytes.</summary>
    public static byte[] Finish(InputRecorder recorder, Scene scene, string label = "")
    {
        recorder.Header.Car = scene.Store?.GetInt(SavedKeys.CarID) ?? 0;
        if (label.Length > 0) recorder.Header.Label = label;
        return recorder.ToFile();
    }

    /// <summary>Reads and checks a replay file for playing on this build and data.</summary>
    /// <exception cref="ReplayFileException">It cannot be played; the message names the file and says why.</exception>
    public static ReplayData Open(string path, GameOptions options)
    {
        var data = ReplayFile.Load(path);
        if (data.Header.DataChecksum != DataChecksum(options))
            throw new ReplayFileException($"The replay {path} cannot be played: it was recorded on another city, car catalogue or ad settings, so it would not drive the same way.");
        return data;
    }

    /// <summary>
    /// A new scene set up as the recording started: its seed, its progress (in memory only, never saved) and its
    /// graphics. Give it a host, then install an <see cref="InputPlayback"/> and build it with <see cref="OptionsFor"/>.
    /// </summary>
    public static Scene NewScene(ReplayData data, DebugLog? log = null)
    {
        var scene = new Scene(data.Header.Seed, log);
        scene.Store = data.Header.ToStore();
        var g = GraphicsSettings.For(scene);
        g.QualityLevel = data.Header.QualityLevel;
        g.Tier = data.Header.Tier;
        return scene;
    }

    /// <summary>The options to build a playback scene with: the recorded ads, light, day and police, no self-play.</summary>
    public static GameOptions OptionsFor(ReplayData data, GameOptions options, InputPlayback playback)
        => options with
        {
            Autopilot = false,
            AutoPlaySeconds = null,
            Ads = data.Header.Ads,
            TimeOfDay = data.Header.TimeOfDay,
            DayLengthSeconds = data.Header.DayLengthSeconds,
            Police = data.Header.Police,
            Playback = playback,
        };
}
