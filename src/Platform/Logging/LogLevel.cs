/*
 * Picks the console stream in Log.Write: Error goes to standard error, Info to standard output.
 */
namespace Platform.Logging;

public enum LogLevel
{
    Info,
    Error,
}
