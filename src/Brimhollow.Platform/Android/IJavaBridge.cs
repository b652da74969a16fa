namespace Brimhollow.Platform;

/// <summary>
/// The engine's bridge to Java classes of the phone build. On the desktop there is no Java VM: the
/// desktop bridge answers the few plugin classes the game uses with small stand-ins of our own.
/// Main thread; calls are synchronous.
/// </summary>
public interface IJavaBridge
{
    /// <summary>Attaches the calling thread to the Java VM; negative when that failed.</summary>
    int AttachCurrentThread();

    /// <summary>The running activity, or null when there is none.</summary>
    object? CurrentActivity { get; }

    /// <summary>The class of that name, or null when it is not there.</summary>
    IJavaClass? FindClass(string name);
}
