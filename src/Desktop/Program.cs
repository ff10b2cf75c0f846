namespace Desktop;

internal static class Program
{
    // The game takes no command line; automated checks steer a run through DesktopRunOptions' variables.
    private static int Main()
    {
        var options = DesktopRunOptions.FromEnvironment(out string? error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        return DesktopHost.Run(options);
    }
}
