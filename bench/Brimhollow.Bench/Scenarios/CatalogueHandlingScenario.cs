using System.Globalization;
using System.Text.RegularExpressions;
using Brimhollow.Rigs;

namespace Brimhollow.Bench;

/// <summary>
/// Every garage car on the handling rig's flat road, as the game builds it: top speed at full throttle, seconds
/// from rest to 100 km/h, and metres from 100 km/h to a stand on the brake. The garage shows these figures from
/// the catalogue; with BENCH_WRITE_CATALOGUE=path/to/cars.json the scenario writes them into that file's
/// "measured" members (the rest of the file, comments included, is left as it is).
/// </summary>
public sealed class CatalogueHandlingScenario : IScenario
{
    public string Name => "vehicle-catalogue";

    public void Run(Report report)
    {
        var measured = new CarMeasured[CarCatalogue.PlayerCars.Count];
        for (int n = 0; n < measured.Length; n++)
        {
            measured[n] = CatalogueHandlingRig.Measure(n);
            string at = "car" + n.ToString(CultureInfo.InvariantCulture);
            report.Figure(at + "_top_speed_kmh", measured[n].TopSpeedKmh, "km/h");
            report.Figure(at + "_zero_to_100_kmh_s", measured[n].ZeroTo100Seconds, "s");
            report.Figure(at + "_brake_100_to_0_m", measured[n].Braking100To0Metres, "m");
        }
        var path = Environment.GetEnvironmentVariable("BENCH_WRITE_CATALOGUE");
        if (!string.IsNullOrEmpty(path))
        {
            File.WriteAllText(path, WithMeasured(File.ReadAllText(path), measured));
            Console.WriteLine("written: " + path);
        }
    }

    /// <summary>The catalogue text with each player car's "measured" member set (added before "grip" when absent).</summary>
    public static string WithMeasured(string text, IReadOnlyList<CarMeasured> measured)
    {
        var lines = text.Split('\n');
        bool inPlayers = false;
        for (int i = 0; i < lines.Length; i++)
        {
            if (lines[i].Contains("\"playerCars\"", StringComparison.Ordinal)) inPlayers = true;
            else if (lines[i].Contains("\"trafficCars\"", StringComparison.Ordinal)) inPlayers = false;
            if (!inPlayers) continue;
            var m = Regex.Match(lines[i], "\"number\": (\\d+),");
            if (!m.Success) continue;
            int n = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            if (n >= measured.Count) continue;
            var f = measured[n];
            string member = string.Create(CultureInfo.InvariantCulture,
                $"\"measured\": {{ \"topSpeedKmh\": {f.TopSpeedKmh:0.0}, \"zeroTo100Seconds\": {f.ZeroTo100Seconds:0.00}, \"braking100To0Metres\": {f.Braking100To0Metres:0.0} }}, ");
            string line = Regex.Replace(lines[i], "\"measured\": \\{[^}]*\\}, ", "");
            lines[i] = line.Replace("\"grip\":", member + "\"grip\":", StringComparison.Ordinal);
        }
        return string.Join('\n', lines);
    }
}
