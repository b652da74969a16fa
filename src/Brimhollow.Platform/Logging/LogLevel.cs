namespace Brimhollow.Platform;

/// <summary>The debug log's two levels.</summary>
public enum LogLevel
{
    Message,
    Error,
}
