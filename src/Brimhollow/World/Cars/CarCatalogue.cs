using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow.World;

/// <summary>The fifteen player cars, cheapest first (car 0 is free), and the traffic car kinds.</summary>
public static class CarCatalogue
{
    public static readonly IReadOnlyList<CarProfile> PlayerCars = new CarProfile[]
    {
        new(0, "Pebble", 0, Color.FromHex("#7fb3d5"), BodyShape.Hatchback, new Vector3(3.8f, 1.45f, 1.7f), 0.32f, 1050f, 2500f, 120f, 34f, 1.00f),
        new(1, "Sparrow", 2000, Color.FromHex("#e8c547"), BodyShape.Hatchback, new Vector3(3.9f, 1.45f, 1.72f), 0.33f, 1100f, 2700f, 128f, 34f, 1.02f),
        new(2, "Commuter", 4500, Color.FromHex("#9aa5b1"), BodyShape.Saloon, new Vector3(4.5f, 1.45f, 1.8f), 0.34f, 1300f, 2900f, 135f, 33f, 1.03f),
        new(3, "Harbour Van", 7000, Color.FromHex("#f2f2ee"), BodyShape.Van, new Vector3(4.9f, 2.2f, 1.95f), 0.36f, 1900f, 3300f, 125f, 32f, 0.98f),
        new(4, "Ridgeback", 10000, Color.FromHex("#4e7a4a"), BodyShape.Suv, new Vector3(4.7f, 1.8f, 1.95f), 0.4f, 1850f, 3500f, 140f, 32f, 1.05f),
        new(5, "Tradesman", 14000, Color.FromHex("#b5442f"), BodyShape.Pickup, new Vector3(5.2f, 1.8f, 1.95f), 0.4f, 1950f, 3700f, 142f, 31f, 1.04f),
        new(6, "Boulevard", 19000, Color.FromHex("#1f2a44"), BodyShape.Saloon, new Vector3(4.9f, 1.45f, 1.85f), 0.35f, 1500f, 3800f, 160f, 32f, 1.08f),
        new(7, "Kestrel", 25000, Color.FromHex("#d35400"), BodyShape.Coupe, new Vector3(4.4f, 1.3f, 1.8f), 0.34f, 1300f, 4000f, 172f, 33f, 1.12f),
        new(8, "Ironside", 32000, Color.FromHex("#222222"), BodyShape.Muscle, new Vector3(4.8f, 1.35f, 1.9f), 0.37f, 1600f, 4600f, 185f, 31f, 1.08f),
        new(9, "Marlin", 40000, Color.FromHex("#138d90"), BodyShape.Sports, new Vector3(4.4f, 1.22f, 1.88f), 0.35f, 1350f, 4800f, 198f, 33f, 1.18f),
        new(10, "Tempest", 50000, Color.FromHex("#8e44ad"), BodyShape.Sports, new Vector3(4.5f, 1.2f, 1.9f), 0.36f, 1380f, 5200f, 210f, 33f, 1.22f),
        new(11, "Centurion", 62000, Color.FromHex("#7b241c"), BodyShape.Muscle, new Vector3(5.0f, 1.35f, 1.95f), 0.38f, 1700f, 5600f, 218f, 31f, 1.15f),
        new(12, "Viper Bay", 76000, Color.FromHex("#27ae60"), BodyShape.Super, new Vector3(4.5f, 1.12f, 2.0f), 0.36f, 1400f, 6000f, 232f, 34f, 1.28f),
        new(13, "Solstice", 90000, Color.FromHex("#f1c40f"), BodyShape.Super, new Vector3(4.6f, 1.1f, 2.02f), 0.37f, 1420f, 6500f, 245f, 34f, 1.32f),
        new(14, "Brimhollow Crown", 120000, Color.FromHex("#c0392b"), BodyShape.Super, new Vector3(4.7f, 1.08f, 2.05f), 0.38f, 1450f, 7200f, 262f, 35f, 1.38f),
    };

    /// <summary>Traffic car kinds with two colours each; mass in kilograms before the manager's scaling.</summary>
    public static readonly IReadOnlyList<CarProfile> TrafficCars = new CarProfile[]
    {
        new(100, "Saloon", 0, Color.FromHex("#5d6d7e"), BodyShape.Saloon, new Vector3(4.6f, 1.45f, 1.8f), 0.34f, 1400f, 0f, 0f, 30f, 1f),
        new(101, "Saloon", 0, Color.FromHex("#a93226"), BodyShape.Saloon, new Vector3(4.6f, 1.45f, 1.8f), 0.34f, 1400f, 0f, 0f, 30f, 1f),
        new(102, "Hatchback", 0, Color.FromHex("#2e86c1"), BodyShape.Hatchback, new Vector3(3.9f, 1.45f, 1.72f), 0.32f, 1100f, 0f, 0f, 30f, 1f),
        new(103, "Hatchback", 0, Color.FromHex("#d4ac0d"), BodyShape.Hatchback, new Vector3(3.9f, 1.45f, 1.72f), 0.32f, 1100f, 0f, 0f, 30f, 1f),
        new(104, "Van", 0, Color.FromHex("#ecf0f1"), BodyShape.Van, new Vector3(5.0f, 2.2f, 1.95f), 0.36f, 2000f, 0f, 0f, 30f, 1f),
        new(105, "Van", 0, Color.FromHex("#1e8449"), BodyShape.Van, new Vector3(5.0f, 2.2f, 1.95f), 0.36f, 2000f, 0f, 0f, 30f, 1f),
        new(106, "Taxi", 0, Color.FromHex("#f4d03f"), BodyShape.Taxi, new Vector3(4.6f, 1.45f, 1.8f), 0.34f, 1450f, 0f, 0f, 30f, 1f),
        new(107, "Pickup", 0, Color.FromHex("#784212"), BodyShape.Pickup, new Vector3(5.2f, 1.8f, 1.95f), 0.4f, 1950f, 0f, 0f, 30f, 1f),
        new(108, "Pickup", 0, Color.FromHex("#566573"), BodyShape.Pickup, new Vector3(5.2f, 1.8f, 1.95f), 0.4f, 1950f, 0f, 0f, 30f, 1f),
        new(109, "Bus", 0, Color.FromHex("#c0392b"), BodyShape.Bus, new Vector3(10.5f, 3.0f, 2.5f), 0.5f, 9000f, 0f, 0f, 28f, 1f),
        new(110, "Truck", 0, Color.FromHex("#2471a3"), BodyShape.Truck, new Vector3(7.5f, 3.0f, 2.4f), 0.5f, 7000f, 0f, 0f, 28f, 1f),
    };
}
