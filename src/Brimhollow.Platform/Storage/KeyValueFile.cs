/*
 * Turns a set of keyed values into the bytes of a progress file and back, working in memory only:
 * the caller does the reading and writing. Serialize builds the header and entry lines as text,
 * encodes them, and appends an end line computed from those encoded bytes. TryParse goes the other
 * way, checking the frame (last newline, encoding, header, end line, checksum, count) before it
 * hands each line to TryParseEntry. AppendEscaped and TryUnescape are a pair, so an escape added
 * to one needs its counterpart in the other.
 */
using System.Globalization;
using System.Text;

namespace Brimhollow.Platform;

/// <summary>
/// The text format of a progress file:
/// <code>
/// brimhollow-kv 1
/// i Coins 1500
/// f DriftCount 0.0125
/// s Name Ada\nLovelace
/// end 3 1c291ca3
/// </code>
/// A header with the format version; one line per key, sorted by key: the type (i, f, s), the key,
/// the value. Keys and string values are escaped (\\ \n \r \t \uXXXX, and \s for a space in a key)
/// so that any string round-trips and a line never breaks. The last line gives the entry count and
/// the CRC-32 of every byte before it, in hex: a truncated or damaged file is recognised, not half
/// read.
/// </summary>
internal static class KeyValueFile
{
    public const string Header = "brimhollow-kv 1";
    private const string HeaderPrefix = "brimhollow-kv ";

    /// <summary>
    /// Throws on malformed input where the default decoder would put in replacement characters;
    /// TryParse relies on that exception to refuse bytes that are not UTF-8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Sorts the caller's array in place. Keys must be distinct, since TryParse refuses a file in
    /// which one repeats.
    /// </summary>
    public static byte[] Serialize(KeyValuePair<string, StoredValue>[] entries)
    {
        // Ordinal order does not depend on the machine's culture, so the same entries give the
        // same bytes everywhere.
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sb = new StringBuilder(64 + entries.Length * 32);
        sb.Append(Header).Append('\n');
        foreach (var (key, value) in entries)
        {
            switch (value.Kind)
            {
                case StoredKind.Int:
                    sb.Append("i ");
                    AppendEscaped(sb, key, escapeSpace: true);
                    sb.Append(' ').Append(value.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                case StoredKind.Float:
                    sb.Append("f ");
                    AppendEscaped(sb, key, escapeSpace: true);
                    // "R" writes enough digits to read back the same float, and the invariant
                    // culture keeps the decimal point a dot.
                    sb.Append(' ').Append(value.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                // Any kind other than Int and Float is written as a string; a null text becomes ""
                // and so reads back as an empty string, not as null.
                default:
                    sb.Append("s ");
                    AppendEscaped(sb, key, escapeSpace: true);
                    sb.Append(' ');
                    AppendEscaped(sb, value.Text ?? "", escapeSpace: false);
                    break;
            }
            sb.Append('\n');
        }
        byte[] body = StrictUtf8.GetBytes(sb.ToString());
        uint crc = Crc32.Compute(body);
        byte[] end = Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"end {entries.Length} {crc:x8}\n"));
        var all = new byte[body.Length + end.Length];
        body.CopyTo(all, 0);
        end.CopyTo(all, body.Length);
        return all;
    }

    /// <summary>
    /// Reads a whole file into <paramref name="into"/>. On failure returns false with a short reason,
    /// and <paramref name="into"/> may hold part of the file: the caller discards it.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<byte> data, Dictionary<string, StoredValue> into, out string reason)
    {
        if (data.Length == 0) return Fail("the file is empty", out reason);
        if (data[^1] != (byte)'\n') return Fail("the file is cut short", out reason);
        // The final newline is left out of the search, so this finds the newline before the end
        // line. A file with no entries has a 16-byte header line, so endStart is 16; a file of one
        // line gives -1 + 1 = 0.
        int endStart = data[..^1].LastIndexOf((byte)'\n') + 1;
        if (endStart == 0) return Fail("the file is cut short", out reason);
        ReadOnlySpan<byte> body = data[..endStart];

        string endLine;
        string text;
        try
        {
            endLine = StrictUtf8.GetString(data[endStart..^1]);
            text = StrictUtf8.GetString(body);
        }
        catch (DecoderFallbackException)
        {
            return Fail("the file is not UTF-8 text", out reason);
        }

        string[] lines = text.Split('\n');
        // The body ends with a newline, so the split leaves one empty string at the end.
        int entryLines = lines.Length - 2;
        string header = lines[0];
        if (!header.StartsWith(HeaderPrefix, StringComparison.Ordinal)) return Fail("it is not a progress file", out reason);
        // Tested before the end line and checksum, so a file of another version is reported as
        // such and not as damaged.
        if (header != Header) return Fail($"unknown format version '{header[HeaderPrefix.Length..]}'", out reason);

        string[] end = endLine.Split(' ');
        if (end.Length != 3 || end[0] != "end") return Fail("the file is cut short", out reason);
        // NumberStyles.None refuses a sign or blanks in the count. The length test is needed
        // because the hex parse alone would also accept fewer than eight digits.
        if (!int.TryParse(end[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count)
            || !uint.TryParse(end[2], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint crc)
            || end[2].Length != 8)
            return Fail("its end line is damaged", out reason);
        if (Crc32.Compute(body) != crc) return Fail("its checksum does not match", out reason);
        if (count != entryLines) return Fail($"it holds {entryLines} entries where its end line says {count}", out reason);

        // lines[0] is the header, so entry i stands on line i + 1 of the file, the number the
        // messages give. With three entries the split yields five strings and i runs from 1 to 3.
        for (int i = 1; i <= entryLines; i++)
        {
            if (!TryParseEntry(lines[i], out string key, out StoredValue value, out string why))
                return Fail($"line {i + 1}: {why}", out reason);
            // What counts as the same key is up to the comparer of the caller's dictionary, which
            // must also not already hold any key found in the file.
            if (!into.TryAdd(key, value)) return Fail($"line {i + 1}: the key appears twice", out reason);
        }
        reason = "";
        return true;
    }

    private static bool TryParseEntry(string line, out string key, out StoredValue value, out string why)
    {
        key = "";
        value = default;
        if (line.Length < 3 || line[1] != ' ') return Fail("not an entry", out why);
        // Spaces in a key are stored as \s, so the first space from index 2 on ends the key. In "i
        // Coins 1500" it is at 7, valueStart is 8 and the key is the 5 characters from index 2.
        // With no such space, -1 + 1 gives 0.
        int valueStart = line.IndexOf(' ', 2) + 1;
        if (valueStart == 0) return Fail("not an entry", out why);
        if (!TryUnescape(line.AsSpan(2, valueStart - 3), out key)) return Fail("bad escape in the key", out why);
        // Runs to the end of the line, so spaces in a string value need no escape, and an empty
        // rest is a valid empty string but a bad int or float.
        var raw = line.AsSpan(valueStart);
        switch (line[0])
        {
            case 'i':
                if (!int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                    return Fail("bad int", out why);
                value = StoredValue.Of(n);
                break;
            case 'f':
                if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
                    return Fail("bad float", out why);
                value = StoredValue.Of(f);
                break;
            case 's':
                if (!TryUnescape(raw, out string s)) return Fail("bad escape in the value", out why);
                value = StoredValue.Of(s);
                break;
            default:
                return Fail($"unknown type '{line[0]}'", out why);
        }
        why = "";
        return true;
    }

    internal static void AppendEscaped(StringBuilder sb, string s, bool escapeSpace)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); continue;
                case '\n': sb.Append(@"\n"); continue;
                case '\r': sb.Append(@"\r"); continue;
                case '\t': sb.Append(@"\t"); continue;
                case ' ' when escapeSpace: sb.Append(@"\s"); continue;
            }
            // A proper surrogate pair is copied whole and the index moved past its second half;
            // otherwise each half would be escaped below as if it stood alone.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }
            // Control characters would be invisible or break lines; a lone surrogate has no UTF-8 form.
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029' || c == '\uFEFF')
                sb.Append(@"\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
    }

    /// <summary>
    /// Undoes AppendEscaped; on false the result is "". It takes \s in values as well as keys,
    /// though only keys are written with it.
    /// </summary>
    internal static bool TryUnescape(ReadOnlySpan<char> s, out string result)
    {
        result = "";
        if (s.IndexOf('\\') < 0)
        {
            result = s.ToString();
            return true;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (++i >= s.Length) return false;
            switch (s[i])
            {
                case '\\': sb.Append('\\'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 's': sb.Append(' '); break;
                case 'u':
                    if (i + 4 >= s.Length) return false;
                    if (!ushort.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort code))
                        return false;
                    sb.Append((char)code);
                    i += 4;
                    break;
                default: return false;
            }
        }
        result = sb.ToString();
        return true;
    }

    /// <summary>
    /// Sets the out message and returns false in one expression, so each refusal above is a single
    /// return statement.
    /// </summary>
    private static bool Fail(string why, out string reason)
    {
        reason = why;
        return false;
    }
}
