namespace Brimhollow.Platform;

/// <summary>
/// Where saved progress, the log and caches live: the command-line option, else the BRIMHOLLOW_DATA
/// environment variable, else $XDG_DATA_HOME/brimhollow, else ~/.local/share/brimhollow.
/// </summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "BRIMHOLLOW_DATA";

    public static string Resolve(string? commandLineOption)
    {
        if (!string.IsNullOrWhiteSpace(commandLineOption)) return Path.GetFullPath(commandLineOption);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "brimhollow");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "brimhollow");
    }

    /// <summary>
    /// Makes the data folder (and missing parents) if it is not there, each new folder flushed into
    /// its parent so that it survives a power cut. True when the folder exists afterwards.
    /// </summary>
    public static bool Create(string folder, DebugLog log)
    {
        try
        {
            AtomicFile.EnsureFolder(StorageIo.Instance, Path.GetFullPath(folder));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot make the data folder {folder}: {e.Message}");
            return false;
        }
    }
}
