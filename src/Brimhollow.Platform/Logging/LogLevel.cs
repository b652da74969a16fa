namespace Brimhollow.Platform;

/// <summary>The debug log's levels.</summary>
public enum LogLevel
{
    Message,
    Error,
    /// <summary>A developer's trace line: kept in the log file and seen by listeners, never printed on the console.</summary>
    Trace,
}
