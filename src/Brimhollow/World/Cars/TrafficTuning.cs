using System.Numerics;

namespace Brimhollow;

/// <summary>
/// How a traffic car kind drives once it is off its rail: top speed by kind (a bus is no sports car), drive
/// and brake torque, suspension and grip (arcade grip: well above a road tyre's, so a car turning back
/// onto its lane at town speed holds its line) for its mass on the road, the catalogue's.
/// </summary>
public readonly record struct TrafficTuning(float MaxSpeedMph, float MaxSteer, float ForceAmount, float Spring, float Damper,
    float SidewaysStiffness, float ForwardStiffness, Vector3 CenterOfMass)
{
    /// <summary>
    /// Body mass of a traffic template. The traffic manager scales every car it spawns by its average player
    /// mass ÷ 6000, so a template is authored on that scale: the car on the road then weighs what the catalogue
    /// says (a saloon as much as a saloon the player drives), not a sixth of it, which a player's car would
    /// throw off the road like a cardboard box.
    /// </summary>
    public static float TemplateMass(float catalogueMass, float averagePlayerMass = TrafficLaneManager.DefaultAveragePlayerMass)
        => catalogueMass * 6000f / averagePlayerMass;

    public static TrafficTuning For(CarProfile profile)
    {
        float mass = profile.Mass;
        float r = profile.WheelRadius;
        float mph = profile.Shape switch
        {
            BodyShape.Bus => 30f,
            BodyShape.Truck => 32f,
            BodyShape.Van => 38f,
            BodyShape.Pickup => 40f,
            BodyShape.Hatchback => 42f,
            _ => 45f,
        };
        bool heavy = profile.Shape is BodyShape.Bus or BodyShape.Truck;
        // Drive torque for about 0.6 g shared by four driven wheels (the front pair at half), brakes a little more.
        float force = mass * r * 2f;
        // Suspension: about half its travel under the car's weight, damped close to critical.
        float spring = mass * 9.81f / 4f / 0.15f;
        float damper = 2f * MathF.Sqrt(spring * mass / 4f);
        return new TrafficTuning(mph, heavy ? 28f : 32f, force, spring, damper, heavy ? 1.5f : 1.8f,
            1.5f, new Vector3(0f, r * 0.8f, 0f));
    }
}
