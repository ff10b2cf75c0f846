namespace Desktop;

internal static class Program
{
    // The game takes no command line; automated checks steer a run through DesktopRunOptions' variables.
    private static int Main() => DesktopHost.Run(DesktopRunOptions.FromEnvironment());
}
