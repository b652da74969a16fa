using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>The --check-world command: load and build the shipped city, print its figures, fail on any fault.</summary>
public static class WorldCheck
{
    public static int Run(TextWriter output, TextWriter errors, string? path = null)
    {
        path ??= WorldDataLoader.DefaultPath;
        try
        {
            var data = WorldDataLoader.LoadFile(path);
            var scene = new Scene();
            var city = CityBuilder.Build(scene, data, path);
            var figures = WorldFigures.Of(city);
            foreach (var line in figures.Lines()) output.WriteLine(line);
            foreach (var fault in figures.Faults) errors.WriteLine($"{path}: {fault}");
            var missions = MissionFigures.Of(city);
            foreach (var line in missions.Lines()) output.WriteLine(line);
            foreach (var fault in missions.Faults) errors.WriteLine($"{path}: {fault}");
            return figures.Faults.Count == 0 && missions.Faults.Count == 0 ? 0 : 1;
        }
        catch (WorldDataException e)
        {
            errors.WriteLine(e.Message);
            return 1;
        }
    }
}
