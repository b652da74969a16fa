using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The --check-world command: load the car catalogue, load and build the shipped city, print their figures,
/// fail on any fault.
/// </summary>
public static class WorldCheck
{
    public static int Run(TextWriter output, TextWriter errors, string? path = null, string? carsPath = null)
    {
        path ??= WorldDataLoader.DefaultPath;
        carsPath ??= CarCatalogueLoader.DefaultPath;
        try
        {
            var cars = CarCatalogueLoader.LoadFile(carsPath);
            output.WriteLine($"player_cars: {cars.Player.Count}");
            output.WriteLine($"traffic_car_kinds: {cars.Traffic.Count}");
            var data = WorldDataLoader.LoadFile(path);
            using var scene = new Scene();
            var city = CityBuilder.Build(scene, data, path);
            var figures = WorldFigures.Of(city);
            foreach (var line in figures.Lines()) output.WriteLine(line);
            foreach (var fault in figures.Faults) errors.WriteLine($"{path}: {fault}");
            var missions = MissionFigures.Of(city);
            foreach (var line in missions.Lines()) output.WriteLine(line);
            foreach (var fault in missions.Faults) errors.WriteLine($"{path}: {fault}");
            var suspects = SuspectFigures.Of(data, city);
            foreach (var line in suspects.Lines) output.WriteLine(line);
            foreach (var fault in suspects.Faults) errors.WriteLine($"{path}: {fault}");
            return figures.Faults.Count == 0 && missions.Faults.Count == 0 && suspects.Faults.Count == 0 ? 0 : 1;
        }
        catch (DataFileException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }
}
