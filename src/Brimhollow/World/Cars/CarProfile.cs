using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// One car of the catalogue: what the garage shows and sells and how the car drives. Size is the
/// body's full (length, height, width) in world units; mass in kilograms; engine torque as the
/// vehicle controller takes it; top speed in km/h; steering in degrees of wheel lock; grip a
/// multiplier on tyre friction (1 plain).
/// </summary>
public sealed record CarProfile(
    int Number,
    string Name,
    int Price,
    Color Color,
    BodyShape Shape,
    Vector3 Size,
    float WheelRadius,
    float Mass,
    float EngineTorque,
    float MaxSpeed,
    float SteerAngle,
    float Grip,
    CarMeasured? Measured = null);
