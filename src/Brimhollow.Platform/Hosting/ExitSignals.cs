using System.Runtime.InteropServices;

namespace Brimhollow.Platform;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a logout, a system shutdown, Ctrl+C) end the game the way closing its
/// window does: the signal is noted on the signal's thread, the frame loop quits at the start of its
/// next frame on the main thread, and the host saves progress on the way out. Without this the process
/// dies at once and loses up to a second of progress.
/// </summary>
public sealed class ExitSignals : ISceneSystem, IDisposable
{
    private readonly Scene _scene;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _received;
    private bool _reported;

    private ExitSignals(Scene scene) => _scene = scene;

    /// <summary>Takes the three signals for this scene until disposed.</summary>
    public static ExitSignals Install(Scene scene)
    {
        var signals = new ExitSignals(scene);
        foreach (var s in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(s, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // SIGHUP has no form on Windows; the others map to its console events.
            }
        }
        scene.Systems.Add(signals);
        return signals;
    }

    /// <summary>The signal that asked the game to end (its number), or 0.</summary>
    public int Received => _received;

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // the game leaves by itself, after saving
        _received = (int)context.Signal;
    }

    public void AfterInput(Scene scene)
    {
        if (_received == 0 || _reported) return;
        _reported = true;
        scene.Log.Message($"Asked to end ({Name((PosixSignal)_received)}): saving progress and leaving.");
        scene.Quit();
    }

    public void BeforeRender(Scene scene) { }

    private static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _scene.Systems.Remove(this);
    }
}
