namespace Brimhollow.Platform;

/// <summary>
/// The package-lister plugin on a Linux desktop. "Installed packages" are the application ids of the
/// installed desktop entries (reverse-DNS names such as com.example.Game.desktop) found in the
/// applications folders of $XDG_DATA_HOME and $XDG_DATA_DIRS; a desktop entry in a subfolder has
/// the subfolder and a dash before its name, as the desktop entry rules say. "GetPackageList" answers
/// the ids that start with the search text (ignoring case), each followed by ",". Toasts go to the
/// game's in-game toast line. Only names are listed; no entry is opened or read.
/// </summary>
public sealed class DesktopPackageLister : IJavaClass
{
    private const int MaxEntries = 5000;
    private const int MaxDepth = 3;

    private readonly IReadOnlyList<string> _folders;
    private readonly Toasts? _toasts;

    /// <param name="applicationFolders">The folders to list; the XDG folders of this session when null.</param>
    public DesktopPackageLister(IReadOnlyList<string>? applicationFolders = null, Toasts? toasts = null, int density = 96)
    {
        _folders = applicationFolders ?? XdgApplicationFolders();
        _toasts = toasts;
        Density = density;
    }

    public int Density { get; }

    /// <summary>$XDG_DATA_HOME (default ~/.local/share) first, then $XDG_DATA_DIRS (default /usr/local/share:/usr/share), each + "/applications".</summary>
    public static List<string> XdgApplicationFolders()
    {
        var folders = new List<string>();
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home))
            home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        folders.Add(Path.Combine(home, "applications"));
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrWhiteSpace(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (Path.IsPathRooted(d)) folders.Add(Path.Combine(d, "applications"));
        return folders;
    }

    /// <summary>Every application id found, each once, in folder order.</summary>
    public List<string> ApplicationIds()
    {
        var ids = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in _folders) Collect(folder, "", 0, ids, seen);
        return ids;
    }

    private static void Collect(string folder, string prefix, int depth, List<string> ids, HashSet<string> seen)
    {
        if (depth > MaxDepth || ids.Count >= MaxEntries) return;
        if (FileKinds.Of(folder) != FileKind.Directory && depth > 0) return; // no walking into linked folders
        IEnumerable<string> entries;
        try
        {
            if (!Directory.Exists(folder)) return;
            entries = Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var entry in entries)
        {
            if (ids.Count >= MaxEntries) return;
            var name = Path.GetFileName(entry);
            var kind = FileKinds.Of(entry);
            if (kind == FileKind.Directory) Collect(entry, prefix + name + "-", depth + 1, ids, seen);
            else if ((kind is FileKind.Regular or FileKind.Link) && name.EndsWith(".desktop", StringComparison.Ordinal) && name.Length > 8)
            {
                var id = prefix + name[..^8];
                if (seen.Add(id)) ids.Add(id);
            }
        }
    }

    public string? CallStaticString(string method, params object?[] args)
    {
        if (method != "GetPackageList" || args.Length < 2 || args[1] is not string search) return null;
        var sb = new System.Text.StringBuilder();
        foreach (var id in ApplicationIds())
            if (id.StartsWith(search, StringComparison.OrdinalIgnoreCase)) sb.Append(id).Append(',');
        return sb.ToString();
    }

    public int CallStaticInt(string method, params object?[] args) => method == "GetDensity" ? Density : 0;

    /// <summary>"DisplayToast" (activity, text, seconds shown) and "ForceEndToast".</summary>
    public void CallStatic(string method, params object?[] args)
    {
        switch (method)
        {
            case "DisplayToast" when args.Length >= 2 && args[1] is string text:
                float seconds = args.Length >= 3 && args[2] is int s ? s : 3;
                _toasts?.Show(text, seconds);
                break;
            case "ForceEndToast":
                _toasts?.Cancel();
                break;
        }
    }
}
