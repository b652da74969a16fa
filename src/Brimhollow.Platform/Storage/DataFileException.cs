namespace Brimhollow.Platform;

/// <summary>
/// A data file that cannot be used (the city, the car catalogue, the ad settings, the player's settings): the
/// message names the file, the place and the fault, in one line and in the file author's terms.
/// </summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string file, string place, string fault)
        : base($"{file}: {place}: {fault}")
    {
        File = file;
        Place = place;
        Fault = fault;
    }

    public string File { get; }
    /// <summary>"file" for the file as a whole, "line L, column C", or a JSON path such as "$.roads[3].to".</summary>
    public string Place { get; }
    public string Fault { get; }

    /// <summary>
    /// The file is there but could not be opened or read (a permission, a failing disk). That is no fault of its
    /// content, so a loader that sets damaged files aside leaves this one alone.
    /// </summary>
    public bool CannotOpen { get; init; }
}
