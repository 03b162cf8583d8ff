/*
 * Pairs a severity with text as a value, so LogCapture.Contains can match both by equality.
 */
namespace Kelvora.Engine.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogLine(LogLevel Level, string Text);
