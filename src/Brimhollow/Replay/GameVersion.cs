using System.Globalization;
using System.Reflection;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Which build of the game this is, as a recording names it: the version number and the identity of the
/// compiled game and engine (the same sources always compile to the same identity). A drive replays only on
/// the build that drove it, since any change to the code can change what the same inputs do.
/// </summary>
public static class GameVersion
{
    /// <summary>Like "1.0.0+3f2a9c1e07b4d655".</summary>
    public static string Current { get; } = Compute();

    private static string Compute()
    {
        var game = typeof(GameVersion).Assembly;
        string number = game.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
        int plus = number.IndexOf('+');
        if (plus >= 0) number = number[..plus];
        Span<byte> ids = stackalloc byte[32];
        game.ManifestModule.ModuleVersionId.TryWriteBytes(ids);
        typeof(Scene).Assembly.ManifestModule.ModuleVersionId.TryWriteBytes(ids[16..]);
        ulong h = 14695981039346656037UL;
        foreach (byte b in ids) { h ^= b; h *= 1099511628211UL; }
        return number + "+" + h.ToString("x16", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A checksum of the data files a drive is built from (city, cars, ads): a recording made on another city
    /// cannot be played on this one.
    /// </summary>
    public static uint DataChecksum(params string[] files)
    {
        uint sum = 0;
        foreach (var f in files)
        {
            byte[]? bytes;
            try { bytes = DataFile.TryReadBytes(f, WorldDataLoader.MaxFileBytes); }
            catch (DataFileException) { bytes = null; }
            sum = sum * 31 + (bytes == null ? 0u : Crc32.Compute(bytes));
        }
        return sum;
    }
}
