/*
 * Packs values into a growing byte buffer and reads them back in the same order. Nothing in the
 * bytes marks a value's type or name, so the reader's calls must match the writer's calls one for
 * one. On both sides every access goes through Take, which moves the position on; the reader's
 * Take also checks the bounds, so cut-off data ends in a ReplayFileException naming the section
 * being read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Brimhollow;

/// <summary>Writes the little-endian numbers, variable-length integers and short texts of a replay file.</summary>
internal sealed class ReplayByteWriter
{
    private byte[] _buffer = new byte[256];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy: writing after Clear overwrites it, and growth leaves
    /// it on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    /// <summary>
    /// Reserves n bytes and counts them as written at once, so the caller must fill the whole span.
    /// Growth at least doubles the buffer, keeping many small writes cheap.
    /// </summary>
    private Span<byte> Take(int n)
    {
        if (Length + n > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + n));
        var s = _buffer.AsSpan(Length, n);
        Length += n;
        return s;
    }

    public void Byte(byte b) => Take(1)[0] = b;
    public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
    public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);
    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Take(b.Length));

    public void VarUInt(ulong v)
    {
        // Seven bits a byte, lowest first, with the top bit set while more follow: 300 becomes AC
        // 02.
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
    }

    /// <summary>Small numbers of either sign in few bytes.</summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void Text(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        VarUInt((ulong)bytes.Length);
        Bytes(bytes);
    }
}

/// <summary>Reads what <see cref="ReplayByteWriter"/> wrote; running past the end or a value out of its range is a <see cref="ReplayFileException"/>.</summary>
internal ref struct ReplayByteReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _what;

    public ReplayByteReader(ReadOnlySpan<byte> data, string what)
    {
        _data = data;
        _what = what;
        Position = 0;
    }

    public int Position { get; private set; }
    public readonly int Remaining => _data.Length - Position;
    public readonly bool AtEnd => Position >= _data.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > Remaining) throw new ReplayFileException($"its {_what} ends early (the file is cut short or damaged).");
        var s = _data.Slice(Position, n);
        Position += n;
        return s;
    }

    public byte Byte() => Take(1)[0];
    public ushort U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint U32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public float F32() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public ReadOnlySpan<byte> Bytes(int n) => Take(n);

    public ulong VarUInt()
    {
        ulong v = 0;
        // Ten bytes at most, enough for 64 bits; a tenth that still asks for more is refused.
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new ReplayFileException($"its {_what} holds a malformed number.");
    }

    /// <summary>
    /// Undoes the zigzag, where the lowest bit holds the sign: 5 gives 2 ^ -1 = -3.
    /// </summary>
    public long VarInt()
    {
        ulong z = VarUInt();
        return (long)(z >> 1) ^ -(long)(z & 1);
    }

    /// <summary>A whole number in [0, <paramref name="max"/>].</summary>
    public int Count(int max, string of)
    {
        ulong v = VarUInt();
        // Compared as ulong before the cast, so a huge value cannot wrap into a small or negative
        // int.
        if (v > (ulong)max) throw new ReplayFileException($"its {_what} claims {v} {of}, more than the {max} allowed.");
        return (int)v;
    }

    public string Text(int maxBytes, string of)
    {
        int n = Count(maxBytes, $"bytes of {of}");
        try
        {
            // This decoder throws on bad bytes instead of putting replacement characters in their
            // place.
            return new UTF8Encoding(false, true).GetString(Take(n));
        }
        catch (DecoderFallbackException)
        {
            throw new ReplayFileException($"its {of} is not valid UTF-8 text.");
        }
    }
}
