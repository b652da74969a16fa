using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimhollow.CityGen;

/// <summary>Reading a description and writing a city file, in the forms the game reads.</summary>
public static class CityFile
{
    private static readonly JsonSerializerOptions Read = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static readonly JsonSerializerOptions Write = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The description in a file; throws <see cref="JsonException"/> or <see cref="IOException"/> on a bad one.</summary>
    public static CityDescription LoadDescription(string path)
        => JsonSerializer.Deserialize<CityDescription>(File.ReadAllText(path), Read) ?? throw new JsonException($"{path} is empty");

    /// <summary>The city file's text, ending in a newline.</summary>
    public static string ToJson(WorldData city) => JsonSerializer.Serialize(city, Write) + "\n";
}
