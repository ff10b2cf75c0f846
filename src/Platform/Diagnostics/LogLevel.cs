/*
 * Separates errors from information; Info is 0, so an unset level means Info.
 */
namespace Platform;

public enum LogLevel
{
    Info,
    Error,
}
