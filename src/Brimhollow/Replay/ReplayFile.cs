using System.Buffers.Binary;
using System.IO.Compression;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The replay file: "BHRP", a format version, the header (what the drive started from), the frames
/// (compressed) and a CRC-32 of everything before it. Read like every outside file: a regular file only, its
/// size capped while reading, every count and value checked, and any fault one <see cref="ReplayFileException"/>
/// whose message a player can read.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".bhr";
    public const ushort FormatVersion = 1;
    private static ReadOnlySpan<byte> Magic => "BHRP"u8;

    /// <summary>No recording the game writes comes near this (an hour of driving is a few hundred kilobytes).</summary>
    public const int MaxFileBytes = 8 << 20;
    /// <summary>The frames may not unpack to more than this: a small file that would fill the memory is refused.</summary>
    public const int MaxFrameBytes = 64 << 20;
    public const int MaxFrames = 10_000_000;
    private const int MaxHeaderBytes = 256 << 10;
    private const int MaxProgressKeys = 4096;
    private const int MaxText = 1024;
    private const int FixedBytes = 4 + 2 + 4 + 4 + 4 + 4 + 4; // magic, version, header, frames, unpacked, packed, crc

    /// <summary>The file's bytes: header, the encoded frames compressed, checksum.</summary>
    public static byte[] Encode(ReplayHeader header, byte[] frameBytes, int frames)
    {
        var h = new ReplayByteWriter();
        h.Text(header.GameVersion);
        h.U32(header.DataChecksum);
        h.I32(header.Seed);
        h.I32(header.Car);
        h.Byte((byte)header.Ads);
        h.Byte((byte)header.TimeOfDay);
        h.Byte((byte)header.QualityLevel);
        h.Byte((byte)header.Tier);
        h.U32((uint)header.DriveStartFrame);
        h.Text(header.Label);
        h.VarUInt((ulong)header.Bindings.Count);
        foreach (var (keys, buttons) in header.Bindings)
        {
            h.VarUInt((ulong)keys.Length);
            foreach (var k in keys) h.Byte((byte)k);
            h.VarUInt((ulong)buttons.Length);
            foreach (var b in buttons) h.Byte((byte)b);
        }
        h.VarUInt((ulong)header.Progress.Count);
        foreach (var (key, v) in header.Progress)
        {
            h.Text(key);
            h.Byte((byte)v.Kind);
            switch (v.Kind)
            {
                case StoredKind.Int: h.I32(v.Int); break;
                case StoredKind.Float: h.F32(v.Float); break;
                default: h.Text(v.Text ?? ""); break;
            }
        }
        // The street life's settings, after everything older readers knew: a recording without them is read
        // with the defaults it was made with.
        h.F32(header.DayLengthSeconds);
        h.Byte(header.Police ? (byte)1 : (byte)0);

        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(frameBytes);

        var w = new ReplayByteWriter();
        w.Bytes(Magic);
        w.U16(FormatVersion);
        w.U32((uint)h.Length);
        w.Bytes(h.Written);
        w.U32((uint)frames);
        w.U32((uint)frameBytes.Length);
        w.U32((uint)packed.Length);
        w.Bytes(packed.GetBuffer().AsSpan(0, (int)packed.Length));
        w.U32(Crc32.Compute(w.Written));
        return w.Written.ToArray();
    }

    /// <summary>Reads and checks a replay file.</summary>
    /// <exception cref="ReplayFileException">It cannot be played; the message names the file and says why.</exception>
    public static ReplayData Load(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = DataFile.TryReadBytes(path, MaxFileBytes);
        }
        catch (DataFileException e)
        {
            throw new ReplayFileException($"The replay {path} {e.Fault}.");
        }
        if (bytes == null) throw new ReplayFileException($"The replay {path} does not exist.");
        try
        {
            return Decode(bytes);
        }
        catch (ReplayFileException e)
        {
            throw new ReplayFileException($"The replay {path} cannot be played: {e.Message}");
        }
    }

    /// <summary>Checks and unpacks a replay file's bytes; the message of a fault says why without naming a file.</summary>
    /// <exception cref="ReplayFileException">They are not a recording this game can play.</exception>
    public static ReplayData Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new ReplayFileException("the file is empty.");
        if (bytes.Length < 4 || !bytes[..4].SequenceEqual(Magic)) throw new ReplayFileException("it is not a replay file.");
        if (bytes.Length < FixedBytes) throw new ReplayFileException("the file is cut short.");
        var r = new ReplayByteReader(bytes, "file");
        r.Bytes(4);
        ushort version = r.U16();
        uint headerLength = r.U32();
        // Lengths first: a file cut short says so, rather than failing its checksum.
        if (headerLength > MaxHeaderBytes) throw new ReplayFileException($"its header claims {headerLength} bytes (damaged).");
        if (r.Remaining < headerLength + 12L + 4) throw new ReplayFileException("the file is cut short.");
        r.Bytes((int)headerLength);
        uint frames = r.U32(), unpacked = r.U32(), packedLength = r.U32();
        long end = r.Position + (long)packedLength + 4;
        if (end > bytes.Length) throw new ReplayFileException("the file is cut short.");
        if (end < bytes.Length) throw new ReplayFileException($"it has {bytes.Length - end} bytes after its end (damaged).");
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]);
        if (Crc32.Compute(bytes[..^4]) != stored) throw new ReplayFileException("its checksum does not match: the file is damaged.");
        if (version != FormatVersion) throw new ReplayFileException($"it is in replay format {version}; this game reads format {FormatVersion}.");

        var header = ReadHeader(bytes.Slice(10, (int)headerLength));
        if (header.GameVersion != GameVersion.Current)
            throw new ReplayFileException($"it was recorded by another version of the game ({header.GameVersion}; this is {GameVersion.Current}), so it would not drive the same way.");
        if (frames > MaxFrames) throw new ReplayFileException($"it claims {frames} frames, more than the {MaxFrames} allowed.");
        if (unpacked > MaxFrameBytes) throw new ReplayFileException($"its frames would unpack to {unpacked} bytes, more than the {MaxFrameBytes} allowed.");

        var frameBytes = Unpack(bytes.Slice(r.Position, (int)packedLength), (int)unpacked);
        // Every frame is read once now, so a fault is found before playing, not halfway through.
        var d = new ReplayFrameCodec.Decoder(frameBytes);
        for (uint i = 0; i < frames; i++) d.Next();
        if (!d.AtEnd) throw new ReplayFileException($"it holds more frames than the {frames} it claims (damaged).");
        var data = new ReplayData(header, frameBytes, (int)frames);
        if (header.DriveStartFrame > frames) throw new ReplayFileException("its drive starts after its last frame.");
        return data;
    }

    private static byte[] Unpack(ReadOnlySpan<byte> packed, int unpacked)
    {
        var result = new byte[unpacked];
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
            int total = 0;
            while (total < unpacked)
            {
                int n = z.Read(result, total, unpacked - total);
                if (n == 0) break;
                total += n;
            }
            // One byte more than declared means the declared size is a lie: refuse rather than read on.
            if (total != unpacked || z.ReadByte() >= 0) throw new ReplayFileException("its frames do not unpack to the size it claims (damaged).");
        }
        catch (InvalidDataException)
        {
            throw new ReplayFileException("its frames cannot be unpacked (damaged).");
        }
        return result;
    }

    private static ReplayHeader ReadHeader(ReadOnlySpan<byte> bytes)
    {
        var r = new ReplayByteReader(bytes, "header");
        var h = new ReplayHeader
        {
            GameVersion = r.Text(MaxText, "game version"),
            DataChecksum = r.U32(),
            Seed = r.I32(),
            Car = r.I32(),
        };
        byte ads = r.Byte(), time = r.Byte(), quality = r.Byte(), tier = r.Byte();
        if (!Enum.IsDefined((AdsMode)ads) || !Enum.IsDefined((TimeOfDay)time) || quality >= GraphicsSettings.QualityLevels || tier >= GraphicsSettings.Tiers)
            throw new ReplayFileException("its header holds settings out of range.");
        h.Ads = (AdsMode)ads;
        h.TimeOfDay = (TimeOfDay)time;
        h.QualityLevel = quality;
        h.Tier = tier;
        h.DriveStartFrame = (int)Math.Min(r.U32(), int.MaxValue);
        h.Label = r.Text(MaxText, "label");
        int actions = r.Count(Enum.GetValues<InputAction>().Length, "bound actions");
        for (int i = 0; i < actions; i++)
        {
            var keys = new Key[r.Count(16, "keys of one action")];
            for (int k = 0; k < keys.Length; k++) keys[k] = (Key)Checked(r.Byte(), ReplayFrameCodec.KeyCount, "key");
            var buttons = new GamepadButton[r.Count(16, "pad buttons of one action")];
            for (int b = 0; b < buttons.Length; b++) buttons[b] = (GamepadButton)Checked(r.Byte(), ReplayFrameCodec.PadCount, "pad button");
            h.Bindings.Add((keys, buttons));
        }
        int keysStored = r.Count(MaxProgressKeys, "saved keys");
        for (int i = 0; i < keysStored; i++)
        {
            string key = r.Text(MaxText, "saved key");
            byte kind = r.Byte();
            StoredValue v = kind switch
            {
                (byte)StoredKind.Int => StoredValue.Of(r.I32()),
                (byte)StoredKind.Float => StoredValue.Of(r.F32()),
                (byte)StoredKind.String => StoredValue.Of(r.Text(64 << 10, "saved text")),
                _ => throw new ReplayFileException("its saved progress holds a value of unknown kind."),
            };
            if (v.Kind == StoredKind.Float && !float.IsFinite(v.Float)) throw new ReplayFileException($"its saved progress holds a number that is not finite ({key}).");
            h.Progress.Add(new(key, v));
        }
        if (!r.AtEnd)
        {
            float day = r.F32();
            byte police = r.Byte();
            if (!(day >= 0f && float.IsFinite(day)) || police > 1)
                throw new ReplayFileException("its header holds settings out of range.");
            h.DayLengthSeconds = day;
            h.Police = police == 1;
        }
        if (!r.AtEnd) throw new ReplayFileException("its header is longer than its fields (damaged).");
        return h;
    }

    private static int Checked(byte value, int count, string what)
        => value < count ? value : throw new ReplayFileException($"its key bindings name a {what} the game does not have.");
}
