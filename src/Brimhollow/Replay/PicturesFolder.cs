using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Where photos go: the user's pictures folder as the desktop's user-dirs file names it (XDG_PICTURES_DIR in
/// $XDG_CONFIG_HOME/user-dirs.dirs, else ~/.config/user-dirs.dirs), else ~/Pictures, else the data folder. Only an
/// existing folder is used: nothing is created outside the data folder.
/// </summary>
public static class PicturesFolder
{
    private const int MaxConfigBytes = 64 << 10;

    public static string Resolve(string dataDir, string? home = null, string? configHome = null)
    {
        home ??= Environment.GetEnvironmentVariable("HOME");
        configHome ??= Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(configHome) && !string.IsNullOrEmpty(home)) configHome = Path.Combine(home, ".config");
        if (!string.IsNullOrEmpty(configHome) && FromUserDirs(Path.Combine(configHome, "user-dirs.dirs"), home) is { } named && Directory.Exists(named))
            return named;
        if (!string.IsNullOrEmpty(home) && Directory.Exists(Path.Combine(home, "Pictures"))) return Path.Combine(home, "Pictures");
        return dataDir;
    }

    /// <summary>The pictures folder a user-dirs file names, or null (no file, no such line, not a full path).</summary>
    public static string? FromUserDirs(string file, string? home)
    {
        string? text;
        try { text = DataFile.TryReadText(file, MaxConfigBytes); }
        catch (DataFileException) { return null; }
        if (text == null) return null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal)) continue;
            var value = line["XDG_PICTURES_DIR=".Length..].Trim();
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') return null;
            value = value[1..^1];
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                if (string.IsNullOrEmpty(home)) return null;
                value = home + value[5..];
            }
            // The format allows only $HOME or an absolute path; anything else (another variable, a relative path) is not used.
            if (!Path.IsPathFullyQualified(value) || value.Contains('$')) return null;
            return Path.GetFullPath(value);
        }
        return null;
    }
}
