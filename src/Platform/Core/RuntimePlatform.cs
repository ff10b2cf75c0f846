/*
 * Tells three desktop systems and Android apart; values count up from 0 in order, so inserting a
 * member renumbers those after it.
 */
namespace Platform.Core;

public enum RuntimePlatform
{
    LinuxDesktop,
    WindowsDesktop,
    MacDesktop,
    Android,
}
