namespace Brimhollow;

/// <summary>The silhouette a car model is built with.</summary>
public enum BodyShape
{
    Hatchback,
    Saloon,
    Coupe,
    Muscle,
    Sports,
    Suv,
    Pickup,
    Van,
    Taxi,
    Bus,
    Truck,
    Super,
}
