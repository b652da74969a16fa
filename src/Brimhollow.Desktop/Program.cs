using Brimhollow.Platform;
using Brimhollow.Platform.Raylib;
using Brimhollow.World;

namespace Brimhollow;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine cl;
        try
        {
            cl = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (cl.CheckWorld) return WorldCheck.Run(Console.Out, Console.Error);

        var dataDir = DataDirectory.Resolve(cl.DataDir);
        using var log = new DebugLog { ToConsole = true };
        try
        {
            log.OpenFile(Path.Combine(dataDir, "brimhollow.log"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot write the log file in {dataDir}: {e.Message}");
        }

        if (cl.Headless) return RunHeadless(cl, dataDir, log);
        return RunWindow(cl, dataDir, log);
    }

    /// <summary>Saved progress lives beside the log; a damaged file is kept aside by the store itself.</summary>
    private static KeyValueStore OpenStore(string dataDir, DebugLog log)
        => KeyValueStore.Open(Path.Combine(dataDir, KeyValueStore.DefaultFileName), log);

    /// <summary>Builds the game scene; a broken world file stops start-up with its one clear message.</summary>
    private static bool TryBuildGame(Scene scene, GameOptions options, DebugLog log)
    {
        try
        {
            GameScene.Build(scene, options);
            return true;
        }
        catch (WorldDataException e)
        {
            log.Error(e.Message);
            return false;
        }
    }

    private static int RunWindow(CommandLine cl, string dataDir, DebugLog log)
    {
        // Declared after the store so that it is unloaded first: handlers that save on the way out still reach the file.
        using var store = OpenStore(dataDir, log);
        using var scene = new Scene(cl.Seed, log);
        scene.Store = store;
        var settings = PlayerSettings.Load(Path.Combine(dataDir, PlayerSettings.DefaultFileName), log);
        PlayerSettings.Use(scene, settings);
        // Multisampling is fixed when the window opens: only a preset known before then can have it.
        var known = cl.Quality ?? settings.Quality;
        var probe = new GraphicsSettings { SoftwareRenderer = QualityPresets.IsSoftwareRenderer(settings.LastRenderer) };
        probe.ApplyPreset(known ?? QualityPreset.Medium);
        bool built = false;
        var options = new WindowOptions
        {
            Width = cl.Screenshot != null || settings.Fullscreen ? 1280 : settings.WindowWidth,
            Height = cl.Screenshot != null || settings.Fullscreen ? 720 : settings.WindowHeight,
            Vsync = cl.Vsync && settings.Vsync,
            FpsCap = cl.FpsCap,
            Frames = cl.Frames,
            Screenshot = cl.Screenshot,
            Antialias = known != null && probe.Multisampling,
            Settings = settings,
            OnWindowOpened = renderer =>
            {
                var preset = QualityPresets.StartPreset(cl.Quality, settings.Quality, renderer);
                var graphics = GraphicsSettings.For(scene);
                graphics.SoftwareRenderer = QualityPresets.IsSoftwareRenderer(renderer);
                graphics.ApplyPreset(preset);
                if (renderer != null) settings.LastRenderer = renderer;
                string why = cl.Quality != null ? "from --quality, this run only"
                    : settings.Quality != null ? "the saved choice"
                    : QualityPresets.IsSoftwareRenderer(renderer) ? "software renderer: the playable one there"
                    : "the default";
                log.Message($"Graphics: {renderer ?? "unknown renderer"}; {QualityPresets.Name(preset)} preset ({why}).");
                if (cl.View == "demo") DemoScene.Build(scene);
                else if (cl.View != null) CityPreview.Build(scene, cl.View);
                else if (!TryBuildGame(scene, new GameOptions(dataDir, cl.Autopilot), log)) return false;
                if (cl.Clicks.Count > 0) scene.Systems.Add(new ScriptedClicks(cl.Clicks));
                built = true;
                return true;
            },
        };
        int rc = WindowHost.Run(scene, options, log);
        if (built) settings.Save();
        return rc == WindowHost.SetupFailed ? 1 : rc;
    }

    private static int RunHeadless(CommandLine cl, string dataDir, DebugLog log)
    {
        var scene = new Scene(cl.Seed, log);
        scene.Store = OpenStore(dataDir, log);
        using var host = new HeadlessHost(cl.Seed, scene: scene);
        scene.RethrowHandlerExceptions = false;
        // Level 2 and tier 2 unless asked: headless runs stay comparable whatever the player chose.
        if (cl.Quality is { } q) GraphicsSettings.For(scene).ApplyPreset(q);
        if (!TryBuildGame(scene, new GameOptions(dataDir, cl.Autopilot), log)) return 1;
        if (cl.Clicks.Count > 0) scene.Systems.Add(new ScriptedClicks(cl.Clicks));
        int frames = cl.Frames ?? 600;
        host.RunFrames(frames);
        log.Message($"headless run: {scene.Clock.FrameCount} frames, {scene.Clock.Time:0.00} s of game time");
        return 0;
    }
}
