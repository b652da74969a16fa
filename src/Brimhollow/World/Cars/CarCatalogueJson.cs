using System.Text.Json;
using System.Text.Json.Serialization;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The catalogue file's reader, generated at build time: start-up pays no reflection for it. It reads by the rules
/// of every data file (<see cref="StrictJson"/>).
/// </summary>
[JsonSerializable(typeof(CarCatalogueFile))]
internal sealed partial class CarCatalogueJson : JsonSerializerContext
{
    /// <summary>The generated reader with the data files' rules, and body shapes by name.</summary>
    public static CarCatalogueJson Reader { get; } = new(StrictJson.Options(maxDepth: 16, new BodyShapeNames()));
}

/// <summary>Body shapes by their camel-case names only ("hatchback"), never by number.</summary>
internal sealed class BodyShapeNames() : JsonStringEnumConverter<BodyShape>(JsonNamingPolicy.CamelCase, allowIntegerValues: false);
