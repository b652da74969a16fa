using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Brimhollow.Platform;

/// <summary>
/// How every data file's JSON is read: members in camelCase, comments and trailing commas allowed (people edit
/// these files by hand), and refused what is most likely a slip: an unknown member, a number written as a string,
/// a null where the types allow none, deeper nesting than the format has. A fault is one
/// <see cref="DataFileException"/> with the line and column, or the JSON path when a member is at fault.
/// </summary>
public static class StrictJson
{
    /// <summary>The reading rules, nested at most <paramref name="maxDepth"/> deep, with the file's own converters.</summary>
    public static JsonSerializerOptions Options(int maxDepth, params JsonConverter[] converters)
    {
        var o = new JsonSerializerOptions
        {
            PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            NumberHandling = JsonNumberHandling.Strict,
            // A null where the data types allow none is a fault of the file, said where it is.
            RespectNullableAnnotations = true,
            MaxDepth = maxDepth,
        };
        foreach (var c in converters) o.Converters.Add(c);
        return o;
    }

    /// <summary>Reads <paramref name="json"/> as a <typeparamref name="T"/>; <paramref name="file"/> is only used in messages.</summary>
    /// <exception cref="DataFileException">The text is not JSON of that shape, or is null.</exception>
    public static T Parse<T>(string json, string file, JsonSerializerOptions options) where T : class
        => Parse(file, () => JsonSerializer.Deserialize<T>(json, options));

    /// <summary>As <see cref="Parse{T}(string, string, JsonSerializerOptions)"/>, with a reader generated at build time.</summary>
    public static T Parse<T>(string json, string file, JsonTypeInfo<T> type) where T : class
        => Parse(file, () => JsonSerializer.Deserialize(json, type));

    private static T Parse<T>(string file, Func<T?> read) where T : class
    {
        T? value;
        try
        {
            value = read();
        }
        catch (JsonException e)
        {
            throw new DataFileException(file, PlaceOf(e), Describe(e));
        }
        return value ?? throw new DataFileException(file, "$", "is empty (null)");
    }

    /// <summary>Where a JSON fault lies: "line L, column C" with the JSON path when there is one.</summary>
    private static string PlaceOf(JsonException e)
    {
        // A null or a missing value is a fault of the member, which the path names best; its line follows.
        bool member = IsNullFault(e.Message) || e.Message.Contains("missing required properties", StringComparison.Ordinal);
        if (member && !string.IsNullOrEmpty(e.Path) && e.Path != "$")
            return e.LineNumber is { } at ? $"{e.Path} (line {at + 1}, column {(e.BytePositionInLine ?? 0) + 1})" : e.Path;
        return e.LineNumber is { } line
            ? $"line {line + 1}, column {(e.BytePositionInLine ?? 0) + 1}" + (string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" ({e.Path})")
            : e.Path ?? "$";
    }

    private static bool IsNullFault(string message)
        => message.Contains("doesn't allow setting null values", StringComparison.Ordinal) || message.Contains("cannot be null", StringComparison.Ordinal);

    private static string Describe(JsonException e)
    {
        var m = e.Message;
        // The serializer names our types; the file's author knows only the file.
        if (IsNullFault(m)) return "is null; a value must be given";
        int missing = m.IndexOf("missing required properties including: ", StringComparison.Ordinal);
        if (missing >= 0)
        {
            string names = m[(missing + "missing required properties including: ".Length)..];
            int end = names.IndexOf(". ", StringComparison.Ordinal);
            return "misses " + (end >= 0 ? names[..end] : names.TrimEnd('.'));
        }
        int cut = m.IndexOf(" Path:", StringComparison.Ordinal);
        if (cut < 0) cut = m.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut > 0) m = m[..cut];
        return OneLine(m.TrimEnd('.', ' '));
    }

    /// <summary>The reader quotes the file's own text, line breaks and all; a message stays one line.</summary>
    private static string OneLine(string m)
    {
        if (!m.Any(char.IsControl)) return m;
        var b = new System.Text.StringBuilder(m.Length + 8);
        foreach (char c in m)
        {
            if (c == '\n') b.Append("\\n");
            else if (c == '\r') b.Append("\\r");
            else if (c == '\t') b.Append("\\t");
            else if (char.IsControl(c)) b.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            else b.Append(c);
        }
        return b.ToString();
    }
}
