namespace Brimhollow;

/// <summary>The car catalogue as written in assets/cars.json.</summary>
public sealed class CarCatalogueFile
{
    public List<CarEntry> PlayerCars { get; set; } = new();
    public List<CarEntry> TrafficCars { get; set; } = new();
}
