using Brimhollow.Platform;

namespace Brimhollow.StoreWriter;

/// <summary>
/// Opens the progress file given as the only argument and saves forever: each round bumps "counter",
/// flushes, and only after the flush has completed prints the counter on its own line. Whatever it
/// printed is on disk, which the crash test holds it to after killing it.
/// </summary>
public static class Program
{
    /// <summary>Keys that never change, so a test can tell a whole file from a torn one.</summary>
    public const int FixedKeys = 48;

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--frames") return RunFrames(args[1]);
        if (args.Length == 2 && args[0] == "--open") return OpenAndWait(args[1]);
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Brimhollow.StoreWriter [--frames] FILE");
            return 2;
        }
        using var log = new DebugLog { ToConsole = true };
        int errors = 0;
        log.AddListener(line => { if (line.Level == LogLevel.Error) errors++; });
        using var store = KeyValueStore.Open(args[0], log);
        if (errors > 0) return 3;

        for (int k = 0; k < FixedKeys; k++) store.SetInt(FixedKey(k), k * 1000 + 7);
        store.SetString("padding", new string('x', 4096));
        int counter = store.GetInt("counter");
        var stdout = Console.Out;
        while (true)
        {
            counter++;
            store.SetInt("counter", counter);
            store.SetFloat("half", counter * 0.5f);
            store.SetString("echo", "round\n" + counter);
            if (!store.Flush()) return 4;
            stdout.WriteLine(counter);
            stdout.Flush();
        }
    }

    /// <summary>
    /// The game's way of saving instead: a headless frame loop that bumps "counter" every frame and
    /// prints it after the frame, leaving the writes to the store's once-a-second timing, until a
    /// signal asks it to end.
    /// </summary>
    private static int RunFrames(string file)
    {
        using var log = new DebugLog();
        var scene = new Scene(1, log) { Store = KeyValueStore.Open(file, log) };
        using var host = new HeadlessHost(scene: scene);
        using var signals = ExitSignals.Install(scene);
        var stdout = Console.Out;
        int counter = 0;
        while (!scene.QuitRequested)
        {
            scene.Store.SetInt("counter", ++counter);
            host.RunFrame();
            stdout.WriteLine(counter);
            stdout.Flush();
        }
        return 0; // disposing the host saves
    }

    /// <summary>
    /// Opens the progress file as the game does at start, says "opened" once the open has returned, and
    /// then waits to be killed: the moment right after a fall-back, before the game has saved anything.
    /// </summary>
    private static int OpenAndWait(string file)
    {
        using var log = new DebugLog { ToConsole = true };
        using var store = KeyValueStore.Open(file, log);
        Console.Out.WriteLine("opened");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    public static string FixedKey(int k) => $"fixed {k} = é\n";
}
