using System.Globalization;

namespace Brimhollow;

/// <summary>
/// A player car's handling as the handling rig measured it on flat dry ground (not as its tuning claims): top
/// speed at full throttle, seconds from rest to 100 km/h, metres to stand from 100 km/h on the brake.
/// Written into the catalogue by the bench's <c>vehicle-catalogue</c> scenario.
/// </summary>
public sealed class CarMeasured
{
    public float TopSpeedKmh { get; set; }
    /// <summary>Seconds from rest to 100 km/h; 0 for a car that never reaches 100.</summary>
    public float ZeroTo100Seconds { get; set; }
    /// <summary>Metres from 100 km/h to a stand; 0 for a car that never reaches 100.</summary>
    public float Braking100To0Metres { get; set; }

    /// <summary>The garage's line for the car.</summary>
    public string Caption()
    {
        var inv = CultureInfo.InvariantCulture;
        string top = string.Create(inv, $"Top speed {TopSpeedKmh:0} km/h");
        if (ZeroTo100Seconds <= 0f) return top;
        return string.Create(inv, $"{top}   0-100 km/h {ZeroTo100Seconds:0.0} s   Brakes 100-0 in {Braking100To0Metres:0} m");
    }
}
