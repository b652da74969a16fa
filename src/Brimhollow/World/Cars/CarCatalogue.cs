namespace Brimhollow;

/// <summary>
/// The fifteen player cars, cheapest first (car 0 is free), and the traffic car kinds. The shipped one is
/// read from assets/cars.json when first used; a broken file throws its <see cref="Platform.DataFileException"/> there.
/// </summary>
public sealed class CarCatalogue(IReadOnlyList<CarProfile> playerCars, IReadOnlyList<CarProfile> trafficCars)
{
    private static readonly Lazy<CarCatalogue> ShippedCatalogue = new(() => CarCatalogueLoader.LoadFile(CarCatalogueLoader.DefaultPath));

    /// <summary>The catalogue shipped beside the executable.</summary>
    public static CarCatalogue Shipped => ShippedCatalogue.Value;

    /// <summary>The garage's cars of the shipped catalogue.</summary>
    public static IReadOnlyList<CarProfile> PlayerCars => Shipped.Player;

    /// <summary>Traffic car kinds of the shipped catalogue; mass in kilograms before the manager's scaling.</summary>
    public static IReadOnlyList<CarProfile> TrafficCars => Shipped.Traffic;

    public IReadOnlyList<CarProfile> Player { get; } = playerCars;
    public IReadOnlyList<CarProfile> Traffic { get; } = trafficCars;
}
