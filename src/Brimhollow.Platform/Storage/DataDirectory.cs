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
}
