using Brimhollow.Platform;

namespace Brimhollow.Tests;

/// <summary>
/// The game scene built once for the looks tests (the build is the slow part), unloaded after them so its
/// single instances (the first suspect starters and traffic manager win) do not outlive it into later tests.
/// </summary>
public sealed class BuiltGameScene : IDisposable
{
    public Scene Scene { get; } = new() { Store = new KeyValueStore() };

    public BuiltGameScene() => GameScene.Build(Scene, new GameOptions(TestDataDir.New()) { TimeOfDay = TimeOfDay.Dusk });

    public void Dispose() => Scene.Dispose();
}

/// <summary>The city's light by time of day, the shadows under the cars, the showroom out of sight, the close view.</summary>
public class LookTests(BuiltGameScene built) : IClassFixture<BuiltGameScene>
{
    /// <summary>The shared scene switched to <paramref name="time"/>, as the setting does.</summary>
    private Scene Build(TimeOfDay time)
    {
        TimeOfDayLook.Apply(built.Scene, time);
        return built.Scene;
    }

    private static IEnumerable<MeshRenderer> Renderers(Scene scene, string material)
        => scene.Objects.SelectMany(o => o.Components).OfType<MeshRenderer>().Where(r => r.Material?.Name == material);

    [Theory]
    [InlineData(TimeOfDay.Day, false)]
    [InlineData(TimeOfDay.Dusk, true)]
    [InlineData(TimeOfDay.Night, true)]
    public void Windows_street_lamps_and_car_lights_glow_only_from_dusk_on(TimeOfDay time, bool glows)
    {
        var scene = Build(time);
        var windows = Renderers(scene, "lit windows").ToList();
        Assert.NotEmpty(windows);
        Assert.NotEmpty(Renderers(scene, "street lamps"));
        Assert.NotEmpty(Renderers(scene, "car lights"));
        foreach (var r in windows.Concat(Renderers(scene, "street lamps")))
            Assert.Equal(glows, r.Material!.Emission > 0f);
        // By day the windows are glass, darker than the warm light they give in the evening.
        if (!glows) Assert.True(windows[0].Material!.Color.R < 0.5f);
        // Lit panes shine over the far stand-ins; dark ones go no farther than the detailed walls they sit on.
        Assert.All(windows, r => Assert.Equal(glows, r.FarDistance > SceneryBuilder.FarDetailDistance));
        var light = SceneLighting.For(scene);
        if (time == TimeOfDay.Day) Assert.True(light.SunIntensity > 0.7f && -light.SunDirection.Y > 0.8f, "a high, strong sun");
        else Assert.True(light.SunIntensity < 0.7f, "a low or no sun");
    }

    [Fact]
    public void Every_car_template_has_a_soft_shadow_on_the_road_and_the_showroom_is_out_of_sight()
    {
        var scene = Build(TimeOfDay.Day);
        var cars = scene.Objects.Where(o => o.IsTemplate && o.Transform.Parent == null
                                            && (o.Name.StartsWith("PlayerCar ") || o.Name.StartsWith("TrafficCar "))).ToList();
        Assert.True(cars.Count >= 15 + 11);
        foreach (var car in cars)
        {
            var shadow = car.Transform.Find("Shadow")?.SceneObject;
            Assert.True(shadow != null, $"{car.Name} has a shadow");
            var r = shadow!.GetComponent<MeshRenderer>()!;
            Assert.True(r.Material!.Color.A is > 0.3f and < 1f, "see-through, dark");
            Assert.True(r.Material.Unlit);
            // Opaque in the middle, fading to nothing at the rim.
            var colors = r.Mesh!.Colors!;
            Assert.Equal(1f, colors.Max(c => c.A));
            Assert.Equal(0f, colors.Min(c => c.A));
            Assert.InRange(shadow.Transform.LocalPosition.Y, 0.01f, 0.08f);
        }

        // The showroom lies far under the ground and the water, where no street or top view can see it.
        var garage = scene.FindIncludingInactive("Garage")!;
        Assert.True(garage.Transform.Position.Y < -100f);
        var lowest = scene.Objects.Where(o => !o.IsTemplate && !o.Transform.IsChildOf(garage.Transform))
            .SelectMany(o => o.Components).OfType<MeshRenderer>()
            .Where(m => m.Mesh != null && m.SceneObject.Name != "ShowroomCars")
            .Min(m => m.Transform.TransformPoint(m.Mesh!.Bounds.Min).Y);
        Assert.True(lowest > garage.Transform.Position.Y + 50f, $"the city reaches down to {lowest}");
    }

    [Fact]
    public void The_close_view_of_every_catalogue_car_sits_ahead_of_its_windscreen_above_the_bonnet()
    {
        using var scene = new Scene();
        using (scene.Loading())
        {
            foreach (var profile in CarCatalogue.PlayerCars)
            {
                var root = GameScene.BuildPlayerCar(scene, profile);
                var eye = root.GetComponent<VehicleController>()!.CloseViewPoint;
                Assert.True(eye.HasValue, $"{profile.Name} names a close view");
                // Nothing of the car's body or glass rises above the eye ahead of it: the roof lies behind.
                foreach (var part in new[] { "Body", "Cabin" })
                {
                    var mesh = root.Transform.Find(part)!.SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
                    foreach (var v in mesh.Vertices)
                        if (v.Z > eye.Value.Z - 0.05f) Assert.True(v.Y < eye.Value.Y - 0.1f, $"{profile.Name}: {part} at {v} in view from {eye}");
                }
                Assert.True(eye.Value.Z < profile.Size.X * 0.5f + 0.1f, $"{profile.Name}: over the car, not ahead of it");
            }
        }
    }
}
