using System.Globalization;

namespace Brimhollow.Platform;

/// <summary>
/// A folder of its own for downloaded files, under the data directory and never the data directory
/// itself: the sweep deletes what it finds there, and saves and the log must not be in its reach.
/// File names come from outside (URLs), so every name is checked before it becomes a path, every path
/// is checked to lie directly in the folder, writes are atomic and never follow a link, and the sweep
/// deletes only regular files directly in the folder. Main thread.
/// </summary>
public sealed class CacheFolder
{
    public const int MaxNameLength = 120;

    private readonly DebugLog _log;
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public CacheFolder(string path, DebugLog log, WallClock? clock = null)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A cache folder needs a path.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        _log = log;
        Clock = clock ?? WallClock.System;
    }

    /// <summary>The folder, as a full path.</summary>
    public string Path { get; }

    public WallClock Clock { get; }

    /// <summary>
    /// Cleared when another running game holds the data directory: files are then read but never
    /// written, touched or swept, so two games never tear each other's files.
    /// </summary>
    public bool Writable { get; set; } = true;

    /// <summary>
    /// True when <paramref name="name"/> can be a file name in the folder on every system we ship on:
    /// 1 … <see cref="MaxNameLength"/> characters, no separator, no control or reserved character, not
    /// "." or "..", no leading dot or dash, no trailing dot or blank. The caller decodes percent signs first.
    /// </summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength) return false;
        if (name[0] is '.' or '-' || name[^1] is '.' or ' ') return false;
        foreach (char c in name)
        {
            if (char.IsControl(c) || char.IsSurrogate(c)) return false;
            if (c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' or '%') return false;
            if (char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) return false;
        }
        return true;
    }

    /// <summary>The full path of a safe name directly in the folder, or null (and a log line) when it is not safe.</summary>
    public string? PathFor(string name)
    {
        if (!IsSafeFileName(name))
        {
            Report("name", $"Banner cache: refused the file name '{Printable(name)}'.");
            return null;
        }
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(Path, name));
        if (!string.Equals(System.IO.Path.GetDirectoryName(full), Path, StringComparison.Ordinal))
        {
            Report("name", $"Banner cache: refused the file name '{Printable(name)}'.");
            return null;
        }
        return full;
    }

    /// <summary>The folder exists as a real folder (not a link to one elsewhere).</summary>
    public bool FolderUsable => FileKinds.Of(Path) == FileKind.Directory;

    /// <summary>A regular file of this name is in the folder (a link or a pipe does not count).</summary>
    public bool HasFile(string fullPath) => IsInside(fullPath) && FileKinds.Of(fullPath) == FileKind.Regular;

    /// <summary>True when the path lies directly in the folder.</summary>
    public bool IsInside(string fullPath)
        => string.Equals(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(fullPath)), Path, StringComparison.Ordinal);

    /// <summary>
    /// Writes the file atomically: a fresh temp file created exclusively (so a link planted under the
    /// temp name is never followed), then renamed over the name (a rename replaces a link, it
    /// does not write through it). False, with a log line, when not written.
    /// </summary>
    public bool Write(string fullPath, ReadOnlySpan<byte> data)
    {
        if (!Writable || !IsInside(fullPath)) return false;
        // A temp name of this process's own: two games on one folder never write the same temp file.
        string temp = fullPath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".part";
        try
        {
            Directory.CreateDirectory(Path);
            if (!FolderUsable)
            {
                Report("folder", $"Banner cache: {Path} is not a plain folder; nothing is cached.");
                return false;
            }
            if (FileKinds.Of(temp) != FileKind.Missing) File.Delete(temp); // deletes a link itself, never its target
            // No flush to disk: this runs on the game thread, and a cache file lost or cut short by a power
            // cut is found unreadable on its next use, deleted and downloaded again.
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0))
                fs.Write(data);
            File.SetLastWriteTimeUtc(temp, Clock.UtcNow); // file ages are reckoned on the one wall clock
            File.Move(temp, fullPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AtomicFile.TryDelete(temp);
            Report("write", $"Banner cache: cannot write {System.IO.Path.GetFileName(fullPath)}: {e.Message}");
            return false;
        }
    }

    /// <summary>Marks a file as used now, so the sweep keeps it; a failure is of no consequence.</summary>
    public void Touch(string fullPath)
    {
        if (!Writable || !HasFile(fullPath)) return;
        try
        {
            File.SetLastWriteTimeUtc(fullPath, Clock.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an old date only means the file is downloaded again one day
        }
    }

    /// <summary>Deletes a file of the folder (an unreadable image); links and other kinds are left alone.</summary>
    public void Delete(string fullPath)
    {
        if (!Writable || !HasFile(fullPath)) return;
        AtomicFile.TryDelete(fullPath);
    }

    /// <summary>
    /// Deletes every regular file directly in the folder last written <paramref name="maxAge"/> or
    /// longer ago. Links (to files or folders), subfolders and special files are left alone and never
    /// followed. Returns the number deleted.
    /// </summary>
    public int Sweep(TimeSpan maxAge)
    {
        if (!Writable || !FolderUsable) return 0;
        var now = Clock.UtcNow;
        int deleted = 0;
        try
        {
            foreach (var entry in Directory.EnumerateFileSystemEntries(Path))
            {
                if (FileKinds.Of(entry) != FileKind.Regular) continue;
                try
                {
                    if (File.GetLastWriteTimeUtc(entry) + maxAge > now) continue;
                    File.Delete(entry);
                    deleted++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // left for the next sweep
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report("sweep", $"Banner cache: cannot list {Path}: {e.Message}");
        }
        return deleted;
    }

    /// <summary>Logs a failure once per kind, not once per frame or per file.</summary>
    private void Report(string kind, string line)
    {
        if (_reported.Add(kind + line)) _log.Error(line);
    }

    /// <summary>A name as it can be shown in a log line: controls escaped, long names cut.</summary>
    public static string Printable(string? text)
    {
        if (text == null) return "";
        var sb = new System.Text.StringBuilder();
        foreach (char c in text)
        {
            if (sb.Length >= 80) { sb.Append("..."); break; }
            if (char.IsControl(c)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
