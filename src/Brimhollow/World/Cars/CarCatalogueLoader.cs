/*
 * Turns catalogue text into a CarCatalogue in one pass that ends at the first fault. LoadFile
 * reads the text and hands it to Parse, which deserialises it and checks the lists as a whole.
 * Each entry then goes through Check, which builds its CarProfile; player cars go through
 * CheckMeasured as well. The helpers report through a callback that throws, so code after a failed
 * test relies on never being reached. No state is kept between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// Reads and checks the car catalogue file. Any fault stops the load with one <see cref="DataFileException"/>
/// naming the file, the line or JSON path, and what is wrong, as for the city.
/// </summary>
public static class CarCatalogueLoader
{
    /// <summary>The garage shows and sells exactly this many cars, numbered 0 up.</summary>
    public const int PlayerCarCount = 15;
    public const int MaxTrafficCars = 64;
    public const int MaxPrice = 10_000_000;
    /// <summary>Largest catalogue file read at all.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>The shipped catalogue, next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "cars.json");

    public static CarCatalogue LoadFile(string path) => Parse(DataFile.ReadText(path, MaxFileBytes), path);

    /// <summary>Parses and checks catalogue text; <paramref name="fileName"/> is only used in messages.</summary>
    public static CarCatalogue Parse(string json, string fileName)
    {
        // The source-generated type info is passed in, so body shapes are read by their camel-case
        // names.
        var data = StrictJson.Parse(json, fileName, CarCatalogueJson.Reader.CarCatalogueFile);

        // Always throws, but the compiler can't tell that from a delegate call, hence the
        // null-forgiving marks and the extra return in the helpers.
        void Fail(string place, string fault) => throw new DataFileException(fileName, place, fault);

        // JSON can hold null inside a list of non-nullable entries, so both lists are swept before
        // any entry is dereferenced.
        for (int i = 0; i < data.PlayerCars.Count; i++)
            if (data.PlayerCars[i] == null) Fail($"$.playerCars[{i}]", "is null; a value must be given");
        for (int i = 0; i < data.TrafficCars.Count; i++)
            if (data.TrafficCars[i] == null) Fail($"$.trafficCars[{i}]", "is null; a value must be given");
        if (data.PlayerCars.Count != PlayerCarCount)
            Fail("$.playerCars", $"has {data.PlayerCars.Count} cars; the garage holds {PlayerCarCount}");
        var players = new CarProfile[data.PlayerCars.Count];
        // Maps each name to the index that first used it, so a clash can point at the earlier car.
        // Ordinal comparison makes names that differ only in case distinct.
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < players.Length; i++)
        {
            string at = $"$.playerCars[{i}]";
            var e = data.PlayerCars[i];
            // Requiring number to equal index lets a player car's number serve as its position in
            // the list.
            if (e.Number != i) Fail(at + ".number", $"is {e.Number}; player cars are numbered in order from 0, so this one is {i}");
            if (!names.TryAdd(e.Name, i)) Fail(at + ".name", $"'{e.Name}' is already the name of playerCars[{names[e.Name]}]");
            players[i] = Check(e, at, Fail);
            CheckMeasured(e, at, Fail);
        }
        if (players.Length > 0 && players[0].Price != 0) Fail("$.playerCars[0].price", $"is {players[0].Price}; the first car is the free one every player owns");

        if (data.TrafficCars.Count is < 1 or > MaxTrafficCars)
            Fail("$.trafficCars", $"has {data.TrafficCars.Count} cars; traffic needs 1 to {MaxTrafficCars} kinds");
        var traffic = new CarProfile[data.TrafficCars.Count];
        // Traffic numbers need only be unique, in any order, and traffic names may repeat.
        var numbers = new Dictionary<int, int>();
        for (int i = 0; i < traffic.Length; i++)
        {
            string at = $"$.trafficCars[{i}]";
            var e = data.TrafficCars[i];
            if (!numbers.TryAdd(e.Number, i)) Fail(at + ".number", $"{e.Number} is already the number of trafficCars[{numbers[e.Number]}]");
            traffic[i] = Check(e, at, Fail);
        }
        return new CarCatalogue(players, traffic);
    }

    /// <summary>
    /// Shared by both kinds of car. Size is checked before the wheel radius, whose upper limit is
    /// the body height. Measured is passed on as it stands, because only player cars have it
    /// checked.
    /// </summary>
    private static CarProfile Check(CarEntry e, string at, Action<string, string> fail)
    {
        if (string.IsNullOrWhiteSpace(e.Name)) fail(at + ".name", "is empty");
        if (e.Price is < 0 or > MaxPrice) fail(at + ".price", $"is {e.Price}; use 0 to {MaxPrice}");
        var color = ParseColor(e.Color, at + ".color", fail);
        if (e.Shape == null) fail(at + ".shape", $"is missing; use one of {string.Join(", ", Enum.GetNames<BodyShape>().Select(JsonNamingPolicy.CamelCase.ConvertName))}");
        if (e.Size == null || e.Size.Length != 3) fail(at + ".size", "must be [length, height, width]");
        var s = e.Size!;
        // Written as a negated test so that NaN, which fails every comparison, is rejected too.
        // Zero is refused and exactly 20 is accepted.
        for (int k = 0; k < 3; k++)
            if (!(s[k] > 0f && s[k] <= 20f)) fail($"{at}.size[{k}]", $"is {Num(s[k])}; use more than 0 and at most 20 units");
        Range(e.WheelRadius, 0.05f, s[1], at + ".wheelRadius", "units (and no more than the body's height)", fail);
        Range(e.Mass, 50f, 50_000f, at + ".mass", "kilograms", fail);
        Range(e.EngineTorque, 0f, 100_000f, at + ".engineTorque", "", fail);
        Range(e.MaxSpeed, 0f, 500f, at + ".maxSpeed", "km/h", fail);
        Range(e.SteerAngle, 1f, 60f, at + ".steerAngle", "degrees", fail);
        Range(e.Grip, 0.1f, 5f, at + ".grip", "", fail);
        return new CarProfile(e.Number, e.Name, e.Price, color, e.Shape!.Value, new Vector3(s[0], s[1], s[2]),
            e.WheelRadius, e.Mass, e.EngineTorque, e.MaxSpeed, e.SteerAngle, e.Grip, e.Measured);
    }

    /// <summary>A garage car carries its measured handling, within what a car on this road can do.</summary>
    private static void CheckMeasured(CarEntry e, string at, Action<string, string> fail)
    {
        var m = e.Measured;
        if (m == null)
        {
            fail(at + ".measured", "is missing; measure it with the bench's vehicle-catalogue scenario (--write)");
            return;
        }
        Range(m.TopSpeedKmh, 1f, 500f, at + ".measured.topSpeedKmh", "km/h", fail);
        Range(m.ZeroTo100Seconds, 0f, 120f, at + ".measured.zeroTo100Seconds", "seconds (0: never reaches 100)", fail);
        Range(m.Braking100To0Metres, 0f, 1000f, at + ".measured.braking100To0Metres", "metres (0: never reaches 100)", fail);
        // The two figures must agree: 140 km/h with 0 seconds fails, as does 90 km/h with 12
        // seconds, while 90 with 0 passes. Exactly 100 km/h needs a time above 0.
        if ((m.TopSpeedKmh >= 100f) != (m.ZeroTo100Seconds > 0f))
            fail(at + ".measured.zeroTo100Seconds", $"is {Num(m.ZeroTo100Seconds)} with a top speed of {Num(m.TopSpeedKmh)} km/h; a car reaches 100 exactly when its top speed is 100 or more");
    }

    /// <summary>
    /// Both limits are inclusive, and the negated test catches NaN as well.
    /// </summary>
    private static void Range(float v, float min, float max, string at, string unit, Action<string, string> fail)
    {
        if (!(v >= min && v <= max))
            fail(at, $"is {Num(v)}; use {Num(min)} to {Num(max)}" + (unit.Length > 0 ? " " + unit : ""));
    }

    private static Color ParseColor(string text, string at, Action<string, string> fail)
    {
        // The hex style alone admits no sign, spaces or 0x prefix. "#3c7430" passes; "#fff" fails
        // on length before anything is parsed.
        bool ok = text.Length == 7 && text[0] == '#'
                  && int.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _);
        if (!ok) fail(at, $"'{text}' is not a colour written #rrggbb");
        return Color.FromHex(text);
    }

    /// <summary>
    /// Invariant culture keeps the decimal point the same on every machine; at most three decimals
    /// are shown, so 0.05 prints as 0.05 and 50000 without a fraction.
    /// </summary>
    private static string Num(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
