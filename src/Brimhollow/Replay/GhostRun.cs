using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// A mission run as its ghost replays it: where the car was every <see cref="SampleSeconds"/> of game time from
/// the moment the mission was accepted, the seconds at which each item or checkpoint was taken, and the time
/// to the pass. Kept per mission in the data folder's ghosts, checked on read like every outside file.
/// </summary>
public sealed class GhostRun
{
    public const float SampleSeconds = 0.1f;
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";
    private static ReadOnlySpan<byte> Magic => "BHGH"u8;
    private const ushort Version = 1;
    /// <summary>A ghost longer than half an hour of samples is refused (missions last three minutes).</summary>
    public const int MaxSamples = 30 * 60 * 10;
    public const int MaxSplits = 256;
    public const int MaxFileBytes = 1 << 20;

    public int Mission { get; init; }
    /// <summary>Car of the garage it was driven in.</summary>
    public int Car { get; init; }
    /// <summary>Seconds of game time from the accept to the pass.</summary>
    public float Seconds { get; set; }
    public List<float> Splits { get; } = new();
    public List<(Vector3 Position, Quaternion Rotation)> Samples { get; } = new();

    /// <summary>The pose at <paramref name="seconds"/> into the run, between the two samples about it (the last one after the end).</summary>
    public (Vector3 Position, Quaternion Rotation)? PoseAt(float seconds)
    {
        if (Samples.Count == 0) return null;
        float at = Math.Max(0f, seconds) / SampleSeconds;
        int i = (int)at;
        if (i >= Samples.Count - 1) return Samples[^1];
        float t = at - i;
        var (p0, r0) = Samples[i];
        var (p1, r1) = Samples[i + 1];
        return (Vector3.Lerp(p0, p1, t), Quaternion.Slerp(r0, r1, t));
    }

    /// <summary>Time trials are kept as runs numbered from here (race 1 is 101).</summary>
    public const int RaceBase = 100;

    public static string PathFor(string dataDir, int mission)
        => Path.Combine(dataDir, FolderName, (mission > RaceBase ? "race-" + (mission - RaceBase) : "mission-" + mission) + Extension);

    public byte[] Encode()
    {
        var w = new ReplayByteWriter();
        w.Bytes(Magic);
        w.U16(Version);
        w.Byte((byte)Mission);
        w.Byte((byte)Car);
        w.F32(Seconds);
        w.VarUInt((ulong)Splits.Count);
        foreach (var s in Splits) w.F32(s);
        w.VarUInt((ulong)Samples.Count);
        foreach (var (p, r) in Samples)
        {
            w.F32(p.X); w.F32(p.Y); w.F32(p.Z);
            w.F32(r.X); w.F32(r.Y); w.F32(r.Z); w.F32(r.W);
        }
        w.U32(Crc32.Compute(w.Written));
        return w.Written.ToArray();
    }

    /// <summary>Reads a ghost file; null when there is none.</summary>
    /// <exception cref="ReplayFileException">It is damaged or not a ghost; the message names the file and says why.</exception>
    public static GhostRun? Load(string path)
    {
        byte[]? bytes;
        try { bytes = DataFile.TryReadBytes(path, MaxFileBytes); }
        catch (DataFileException e)
        {
            throw new ReplayFileException($"The ghost {path} {e.Fault}.");
        }
        if (bytes == null) return null;
        try { return Decode(bytes); }
        catch (ReplayFileException e) { throw new ReplayFileException($"The ghost {path} cannot be used: {e.Message}"); }
    }

    public static GhostRun Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !bytes[..4].SequenceEqual(Magic)) throw new ReplayFileException("it is not a ghost file.");
        if (Crc32.Compute(bytes[..^4]) != System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes[^4..]))
            throw new ReplayFileException("its checksum does not match: the file is damaged.");
        var r = new ReplayByteReader(bytes[..^4], "ghost");
        r.Bytes(4);
        if (r.U16() != Version) throw new ReplayFileException("it is of another ghost format.");
        var g = new GhostRun { Mission = r.Byte(), Car = r.Byte(), Seconds = r.F32() };
        bool known = g.Mission is >= 1 and <= MissionCatalogue.Count || g.Mission > RaceBase && g.Mission <= RaceBase + RaceFile.MaxRaces;
        if (!known || !(g.Seconds > 0f && g.Seconds < 3600f)) throw new ReplayFileException("its mission or time is out of range.");
        int splits = r.Count(MaxSplits, "checkpoint times");
        for (int i = 0; i < splits; i++)
        {
            float s = r.F32();
            if (!(s >= 0f && s <= g.Seconds)) throw new ReplayFileException("a checkpoint time is out of range.");
            g.Splits.Add(s);
        }
        int samples = r.Count(MaxSamples, "samples");
        for (int i = 0; i < samples; i++)
        {
            var p = new Vector3(r.F32(), r.F32(), r.F32());
            var q = new Quaternion(r.F32(), r.F32(), r.F32(), r.F32());
            if (!float.IsFinite(p.X + p.Y + p.Z) || p.Length() > 1e5f || !(MathF.Abs(q.Length() - 1f) < 0.01f))
                throw new ReplayFileException("a position is out of range.");
            g.Samples.Add((p, q));
        }
        if (!r.AtEnd) throw new ReplayFileException("it is longer than its fields (damaged).");
        return g;
    }
}
