using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimhollow;

/// <summary>
/// The catalogue file's reader, generated at build time: start-up pays no reflection for it. Strict as the city's
/// reader: comments and trailing commas allowed, unknown members and numbers in strings refused.
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    NumberHandling = JsonNumberHandling.Strict,
    // A null where the data types allow none is a fault of the file, said where it is.
    RespectNullableAnnotations = true,
    MaxDepth = 16,
    Converters = [typeof(BodyShapeNames)])]
[JsonSerializable(typeof(CarCatalogueFile))]
internal sealed partial class CarCatalogueJson : JsonSerializerContext
{
}

/// <summary>Body shapes by their camel-case names only ("hatchback"), never by number.</summary>
internal sealed class BodyShapeNames() : JsonStringEnumConverter<BodyShape>(JsonNamingPolicy.CamelCase, allowIntegerValues: false);
