namespace Brimhollow;

/// <summary>A world file that cannot be used: the message names the file, the place and the fault.</summary>
public sealed class WorldDataException : Exception
{
    public WorldDataException(string file, string place, string fault)
        : base($"{file}: {place}: {fault}")
    {
        File = file;
        Place = place;
        Fault = fault;
    }

    public string File { get; }
    /// <summary>"line L, column C" or a JSON path such as "$.roads[3].to".</summary>
    public string Place { get; }
    public string Fault { get; }
}
