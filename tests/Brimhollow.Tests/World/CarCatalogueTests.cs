/*
 * Checks the loaded car list and the scene objects that CarFactory makes from it. The first test
 * reads the list alone; the other two build templates in a fresh scene, instantiate them and
 * inspect the copy, since a copy must carry its own components and parts.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class CarCatalogueTests
{
    [Fact]
    public void Fifteen_player_cars_start_free_and_rise_in_price_to_the_prize_car()
    {
        var cars = CarCatalogue.PlayerCars;
        Assert.Equal(15, cars.Count);
        // Numbers must equal list positions, because cars are picked by index elsewhere in these
        // tests.
        Assert.Equal(Enumerable.Range(0, 15), cars.Select(c => c.Number));
        Assert.Equal(0, cars[0].Price);
        for (int i = 1; i < cars.Count; i++)
        {
            Assert.True(cars[i].Price > cars[i - 1].Price);
            // Price must rise strictly, but top speed may dip by up to 15 from one car to the
            // next: after a car with 120, 105 still passes.
            Assert.True(cars[i].MaxSpeed >= cars[i - 1].MaxSpeed - 15f);
        }
        // Colour and shape are compared as a pair, so two cars may share one of them but not both.
        Assert.Equal(15, cars.Select(c => (c.Color, c.Shape)).Distinct().Count());
        Assert.Equal(2500f, cars[0].EngineTorque);
        Assert.Equal(120f, cars[0].MaxSpeed);
    }

    [Fact]
    public void A_player_template_copy_is_tagged_driveable_and_has_four_named_wheels()
    {
        using var scene = new Scene();
        var model = CarFactory.BuildPlayerTemplate(scene, CarCatalogue.PlayerCars[9]);
        var car = scene.Instantiate(model.Root);
        Assert.Equal("Player", car.Tag);
        Assert.NotNull(car.GetComponent<RigidBody>());
        Assert.NotNull(car.GetComponent<BoxCollider>());
        Assert.Equal(4800f, car.GetComponent<VehicleController>()!.EngineTorque);
        for (int i = 0; i < 4; i++)
        {
            var wheel = car.Transform.Find(CarFactory.WheelNames[i]);
            Assert.NotNull(wheel);
            Assert.Equal(model.WheelPositions[i], wheel!.LocalPosition);
            Assert.NotNull(wheel.Find("Tyre"));
        }
        // Fixes the wheel order: indexes 0 and 2 lie on opposite sides along Z, 0 and 1 on
        // opposite sides along X.
        Assert.True(model.WheelPositions[0].Z > 0 && model.WheelPositions[2].Z < 0);
        Assert.True(model.WheelPositions[0].X < 0 && model.WheelPositions[1].X > 0);
    }

    [Fact]
    public void A_traffic_template_copy_finds_its_own_parts()
    {
        using var scene = new Scene();
        var templates = CarFactory.BuildTrafficTemplates(scene);
        Assert.True(templates.Select(t => t.Profile.Shape).Distinct().Count() >= 6);
        foreach (var t in templates)
        {
            var car = scene.Instantiate(t.Root);
            var refs = car.GetComponent<VehicleRefData>()!;
            Assert.Equal("Collider", refs.ColliderObj!.Name);
            // Same compares identity, so a reference still pointing into the template fails even
            // if the part looks alike.
            Assert.Same(car, refs.ColliderObj.Parent);
            Assert.Same(car.GetComponent<AICarHandler>(), refs.CarHandlerScript);
            Assert.Same(car.GetComponent<RigidBody>(), refs.Rigidbody);
            Assert.True(refs.Rigidbody!.IsKinematic);
            Assert.Equal(4, refs.Wheels.Count);
            Assert.All(refs.Wheels, w => Assert.True(w.IsChildOf(car.Transform)));
            Assert.True(refs.HazardLightsOff!.IsChildOf(car.Transform));
            // The hazards-on part is hidden by being moved away (the driver shows it by moving it back), never switched off.
            Assert.True(refs.HazardLightsOn!.SceneObject.ActiveSelf);
            Assert.True(refs.HazardLightsOn.LocalPosition.Y < -1000f);
            Assert.Equal(4, car.GetComponentsInChildren<WheelCollider>().Count());
            Assert.NotNull(car.Transform.Find("Horn"));
        }
    }
}
