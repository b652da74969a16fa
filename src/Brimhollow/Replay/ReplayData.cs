namespace Brimhollow;

/// <summary>A recording read back and checked: where it started from and its frames, ready to be played.</summary>
public sealed class ReplayData(ReplayHeader header, byte[] frameBytes, int frames)
{
    public ReplayHeader Header { get; } = header;
    /// <summary>Frames recorded (each lasted <see cref="ReplayFrame.FrameTime"/>).</summary>
    public int Frames { get; } = frames;
    internal byte[] FrameBytes { get; } = frameBytes;

    /// <summary>A fresh reader of the frames from the first.</summary>
    internal ReplayFrameCodec.Decoder Read() => new(FrameBytes);

    /// <summary>Seconds of real time the recording lasted (the sum of its frame times).</summary>
    public double Seconds()
    {
        var d = Read();
        double sum = 0;
        for (int i = 0; i < Frames; i++)
        {
            d.Next();
            sum += d.Frame.FrameTime;
        }
        return sum;
    }
}
