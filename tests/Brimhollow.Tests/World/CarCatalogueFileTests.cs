/*
 * Checks the car catalogue file by loading the shipped text, then damaging copies of it in memory
 * and comparing the refusals. Most tests call CarCatalogueLoader directly; one goes through
 * WorldCheck with a temporary file, and the last measures cars again and compares the results with
 * the stored figures. Because the shipped file is the base, editing its first car can break the
 * fragments searched for here.
 */
using Brimhollow.Platform;

namespace Brimhollow.Tests;

public class CarCatalogueFileTests
{
    /// <summary>
    /// Read once, when the class is first used; if the file can't be read, the tests of this class
    /// fail together.
    /// </summary>
    private static readonly string Shipped = File.ReadAllText(CarCatalogueLoader.DefaultPath);

    /// <summary>
    /// Must match the opening fields of the first car letter for letter, as it is used to find that
    /// entry.
    /// </summary>
    private const string Pebble = "\"number\": 0, \"name\": \"Pebble\", \"price\": 0, \"color\": \"#7fb3d5\", \"shape\": \"hatchback\"";

    [Fact]
    public void The_shipped_file_holds_the_garage_and_the_traffic_kinds()
    {
        var c = CarCatalogueLoader.Parse(Shipped, "cars.json");
        Assert.Equal(CarCatalogueLoader.PlayerCarCount, c.Player.Count);
        Assert.Equal(11, c.Traffic.Count);
        Assert.Equal(0.32f, c.Player[0].WheelRadius);
        // Single also requires that there is just one bus kind. Sizes run length, height, width:
        // 10.5 long, 3.0 high, 2.5 wide.
        Assert.Equal(new System.Numerics.Vector3(10.5f, 3.0f, 2.5f), c.Traffic.Single(t => t.Shape == BodyShape.Bus).Size);
    }

    /// <summary>
    /// Expected texts are message starts. The renamed car is reported at playerCars[1], because the
    /// clash shows only when the second Sparrow is reached. A top speed of 90 is refused through
    /// the 0 to 100 time, since such a car can't reach 100.
    /// </summary>
    [Theory]
    [InlineData("\"price\": 0, \"color\": \"#7fb3d5\"", "\"price\": 5, \"color\": \"#7fb3d5\"", "$.playerCars[0].price: is 5; the first car is the free one every player owns")]
    [InlineData("\"color\": \"#7fb3d5\"", "\"color\": \"blue\"", "$.playerCars[0].color: 'blue' is not a colour written #rrggbb")]
    [InlineData(", \"shape\": \"hatchback\"", "", "$.playerCars[0].shape: is missing; use one of hatchback, saloon, coupe, muscle, sports, suv, pickup, van, taxi, bus, truck, super")]
    [InlineData("\"number\": 0, \"name\": \"Pebble\"", "\"number\": 3, \"name\": \"Pebble\"", "$.playerCars[0].number: is 3; player cars are numbered in order from 0, so this one is 0")]
    [InlineData("\"name\": \"Pebble\"", "\"name\": \"Sparrow\"", "$.playerCars[1].name: 'Sparrow' is already the name of playerCars[0]")]
    [InlineData("\"size\": [3.8, 1.45, 1.7]", "\"size\": [3.8, 1.45]", "$.playerCars[0].size: must be [length, height, width]")]
    [InlineData("\"mass\": 1050,", "\"mass\": -1,", "$.playerCars[0].mass: is -1; use 50 to 50000 kilograms")]
    [InlineData("\"grip\": 1.00 }", "\"grip\": 1.00, \"turbo\": 1 }", "line 10, column ")]
    [InlineData("\"measured\": { \"topSpeedKmh\": 119.8, \"zeroTo100Seconds\": 5.20, \"braking100To0Metres\": 36.9 }, ", "", "$.playerCars[0].measured: is missing; measure it")]
    [InlineData("\"topSpeedKmh\": 119.8", "\"topSpeedKmh\": 90", "$.playerCars[0].measured.zeroTo100Seconds: is 5.2 with a top speed of 90 km/h")]
    [InlineData("\"braking100To0Metres\": 36.9", "\"braking100To0Metres\": -1", "$.playerCars[0].measured.braking100To0Metres: is -1; use 0 to 1000 metres")]
    public void A_broken_entry_fails_with_the_file_the_place_and_the_fault(string find, string replace, string message)
    {
        int at = Shipped.IndexOf(find, StringComparison.Ordinal);
        // Stops a row whose fragment is no longer in the file, and shows that fragment as the
        // reason.
        Assert.True(at >= 0, find);
        // Only the first match is replaced, so the fault lands in the first car even where later
        // cars share the text.
        var text = Shipped[..at] + replace + Shipped[(at + find.Length)..];
        var e = Assert.Throws<DataFileException>(() => CarCatalogueLoader.Parse(text, "cars.json"));
        Assert.StartsWith("cars.json: " + message, e.Message);
    }

    [Fact]
    public void A_garage_of_the_wrong_size_is_refused()
    {
        int at = Shipped.IndexOf("{ " + Pebble, StringComparison.Ordinal);
        int end = Shipped.IndexOf('\n', at);
        // Cuts from the entry's brace through its line break, which works only while a car takes
        // one line. The remaining cars start at number 1, yet the message expected is the one
        // about the count, so that check must come before the numbering.
        var text = Shipped[..at] + Shipped[(end + 1)..];
        var e = Assert.Throws<DataFileException>(() => CarCatalogueLoader.Parse(text, "cars.json"));
        Assert.Equal("cars.json: $.playerCars: has 14 cars; the garage holds 15", e.Message);
    }

    [Fact]
    public void Check_world_checks_the_car_file_too_with_one_line()
    {
        var path = Path.Combine(Path.GetTempPath(), $"broken-cars-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Shipped.Replace("\"color\": \"#7fb3d5\"", "\"color\": \"#7fb3\""));
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            // Only the car file is replaced; the world file stays the default, so the single error
            // line comes from the cars.
            Assert.Equal(1, WorldCheck.Run(output, errors, carsPath: path));
            Assert.Equal($"{path}: $.playerCars[0].color: '#7fb3' is not a colour written #rrggbb", errors.ToString().Trim());

            output = new StringWriter();
            Assert.Equal(0, WorldCheck.Run(output, new StringWriter()));
            Assert.Contains("player_cars: 15", output.ToString());
            Assert.Contains("traffic_car_kinds: 11", output.ToString());
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>The garage's figures are the physics' own: measured again, they agree with what the file says.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(14)]
    public void The_stored_handling_figures_agree_with_the_car_on_the_road(int car)
    {
        var stored = CarCatalogue.PlayerCars[car].Measured!;
        var now = Rigs.CatalogueHandlingRig.Measure(car);
        // Tolerances scale with the stored figure. For car 0, 119.8 km/h may differ by about 2.4,
        // 5.20 s by 0.26 and 36.9 m by about 1.8.
        Assert.Equal(stored.TopSpeedKmh, now.TopSpeedKmh, stored.TopSpeedKmh * 0.02f);
        Assert.Equal(stored.ZeroTo100Seconds, now.ZeroTo100Seconds, stored.ZeroTo100Seconds * 0.05f);
        Assert.Equal(stored.Braking100To0Metres, now.Braking100To0Metres, stored.Braking100To0Metres * 0.05f);
    }
}
