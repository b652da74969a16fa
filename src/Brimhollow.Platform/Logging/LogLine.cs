namespace Brimhollow.Platform;

/// <summary>One line of the debug log, with the object it concerns when one was given.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, string? Context);
