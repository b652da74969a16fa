namespace Brimhollow;

/// <summary>One car as written in the catalogue file; <see cref="CarCatalogueLoader"/> checks it and makes a <see cref="CarProfile"/>.</summary>
public sealed class CarEntry
{
    public int Number { get; set; }
    public string Name { get; set; } = "";
    public int Price { get; set; }
    public string Color { get; set; } = "";
    /// <summary>Required; null only when the file leaves it out.</summary>
    public BodyShape? Shape { get; set; }
    /// <summary>[length, height, width], world units.</summary>
    public float[]? Size { get; set; }
    public float WheelRadius { get; set; }
    public float Mass { get; set; }
    public float EngineTorque { get; set; }
    public float MaxSpeed { get; set; }
    public float SteerAngle { get; set; }
    public float Grip { get; set; }
    /// <summary>Player cars: the handling as measured by the bench, so the garage shows figures, not guesses.</summary>
    public CarMeasured? Measured { get; set; }
}
