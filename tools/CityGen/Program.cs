using System.Globalization;
using System.Text.Json;
using Brimhollow;
using Brimhollow.CityGen;

// Writes the city file from a seed and a description, then loads and builds it the way the game does
// and prints its figures (the same check as the game's --check-world). Run from the repository root:
//   dotnet run --project tools/CityGen -- --seed 1 --out assets/city.json
int seed = 1;
string output = Path.Combine("assets", "city.json");
string description = Path.Combine("tools", "CityGen", "city.description.json");
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--seed":
            if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out seed)) { Console.Error.WriteLine("citygen: --seed takes a whole number"); return 2; }
            break;
        case "--out": output = Next(); break;
        case "--description": description = Next(); break;
        case "--check": return WorldCheck.Run(Console.Out, Console.Error, Next());
        default:
            Console.Error.WriteLine($"citygen: unknown option {args[i]}; use --seed N, --out FILE, --description FILE, or --check FILE");
            return 2;
    }
}

CityDescription plan;
try
{
    plan = CityFile.LoadDescription(description);
}
catch (Exception e) when (e is JsonException or IOException)
{
    Console.Error.WriteLine($"citygen: {description}: {e.Message}");
    return 1;
}

WorldData city;
try
{
    city = new CityGenerator(plan, seed).Generate();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine($"citygen: {description}: {e.Message}");
    return 1;
}
string json = CityFile.ToJson(city);
// The file must load exactly as the game will load it before it replaces the shipped one.
try
{
    WorldDataLoader.Parse(json, output);
}
catch (Brimhollow.Platform.DataFileException e)
{
    Console.Error.WriteLine($"citygen: the generated city does not load: {e.Message}");
    return 1;
}
File.WriteAllText(output, json);
Console.WriteLine($"citygen: wrote {output} ({city.Junctions.Count} junctions, {city.Roads.Count} roads)");
return WorldCheck.Run(Console.Out, Console.Error, output);
