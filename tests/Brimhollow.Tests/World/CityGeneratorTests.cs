/*
 * Runs CityGenerator on the stored description with a chosen seed and compares or loads the
 * result. Output is judged as JSON text, the form in which the city is shipped, and the second
 * test takes that text on through the loader, the builder and the figures for world and missions.
 */
using Brimhollow.CityGen;
using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The city generator: the shipped city is exactly what it makes from its description and seed 1, and
/// another seed makes another city that still loads, connects every lane and keeps its missions winnable.
/// </summary>
public class CityGeneratorTests
{
    private static string Description => Path.Combine(AppContext.BaseDirectory, "citygen", "city.description.json");

    [Fact]
    public void The_shipped_city_is_the_generators_city_of_seed_1()
    {
        var city = new CityGenerator(CityFile.LoadDescription(Description), 1).Generate();
        // Line endings are evened out on both sides, so only the content counts; a change to the
        // generator or the description needs the shipped file made again.
        Assert.Equal(File.ReadAllText(WorldDataLoader.DefaultPath).ReplaceLineEndings("\n"), CityFile.ToJson(city).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Another_seed_winds_other_streets_and_still_makes_a_whole_city()
    {
        var one = CityFile.ToJson(new CityGenerator(CityFile.LoadDescription(Description), 1).Generate());
        var data = new CityGenerator(CityFile.LoadDescription(Description), 7).Generate();
        var json = CityFile.ToJson(data);
        Assert.NotEqual(one, json);
        // Parses the written text instead of using the generated object, so the loader's own
        // checks apply.
        var loaded = WorldDataLoader.Parse(json, "seed7.json");
        using var scene = new Scene();
        var city = CityBuilder.Build(scene, loaded, "seed7.json");
        var figures = WorldFigures.Of(city);
        Assert.Empty(figures.Faults);
        Assert.True(figures.LanesAllConnected);
        Assert.True(figures.CityAreaKm2 >= 4f);
        Assert.True(figures.SignalisedJunctions >= 8);
        Assert.True(figures.DistrictKinds >= 6);
        var missions = MissionFigures.Of(city);
        Assert.Empty(missions.Faults);
        Assert.Equal(10, missions.RouteSeconds.Count);
    }

    [Fact]
    public void A_description_that_names_a_place_with_no_junction_is_refused_with_the_place()
    {
        var plan = CityFile.LoadDescription(Description);
        // Asks for a signal at a point where no junction stands; generating must throw and name
        // that point.
        plan.Signals.Add([123f, 456f]);
        var e = Assert.Throws<InvalidOperationException>(() => new CityGenerator(plan, 1).Generate());
        Assert.Contains("(123, 456)", e.Message);
    }
}
