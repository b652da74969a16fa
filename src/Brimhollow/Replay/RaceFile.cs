using System.Text.Json;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>Reads and checks assets/races.json against the city it will be built in; a fault names the file, the place and what is wrong.</summary>
public static class RaceFile
{
    public const int MaxFileBytes = 256 << 10;
    public const int MaxRaces = 32;
    public const float MaxSeconds = 600f;

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "races.json");

    private sealed class Root
    {
        public required List<RaceInfo> Races { get; set; }
    }

    private static readonly JsonSerializerOptions Options = StrictJson.Options(8);

    /// <exception cref="DataFileException">The file is missing, malformed or names what the city lacks.</exception>
    public static List<RaceInfo> Load(string path, IReadOnlyCollection<string>? landmarks)
        => Parse(DataFile.ReadText(path, MaxFileBytes), path, landmarks);

    /// <param name="landmarks">The names the city gives its landmarks; null checks the file on its own (the city could not be read).</param>
    public static List<RaceInfo> Parse(string json, string file, IReadOnlyCollection<string>? landmarks)
    {
        var root = StrictJson.Parse<Root>(json, file, Options);
        if (root.Races.Count == 0 || root.Races.Count > MaxRaces) throw new DataFileException(file, "races", $"has {root.Races.Count} races; 1 to {MaxRaces} are allowed");
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < root.Races.Count; i++)
        {
            var r = root.Races[i];
            string at = $"races[{i}]";
            if (r.Name.Trim().Length == 0 || r.Name.Length > 40) throw new DataFileException(file, at + ".name", "must be 1 to 40 characters");
            if (!names.Add(r.Name)) throw new DataFileException(file, at + ".name", $"'{r.Name}' names two races");
            if (landmarks != null && !landmarks.Contains(r.From)) throw new DataFileException(file, at + ".from", $"no landmark named '{r.From}' (the city has {string.Join(", ", landmarks)})");
            if (landmarks != null && !landmarks.Contains(r.To)) throw new DataFileException(file, at + ".to", $"no landmark named '{r.To}' (the city has {string.Join(", ", landmarks)})");
            if (r.From == r.To) throw new DataFileException(file, at + ".to", "a race must end somewhere other than its start");
            if (!(r.Gold > 0f && r.Gold < r.Silver && r.Silver < r.Bronze && r.Bronze <= MaxSeconds))
                throw new DataFileException(file, at, $"medal times must rise from gold to bronze, within 0 to {MaxSeconds} s");
        }
        return root.Races;
    }
}
