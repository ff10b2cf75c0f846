namespace Platform.Core;

/// <summary>Flags of the running application.</summary>
public static class Application
{
    /// <summary>True while an engine runs its frames (game code is always in play; editor tooling is not).</summary>
    public static bool IsPlaying => Engine.Current is { IsDisposed: false };

    public static bool IsDevelopmentBuild => Engine.Current?.Options.IsDevelopmentBuild ?? false;

    /// <summary>The platform the game runs on; this build is a desktop program.</summary>
    public static RuntimePlatform Platform =>
        Engine.Current?.Options.Platform is { } platform ? platform
        : OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    public static bool IsAndroid => Platform == RuntimePlatform.Android;

    /// <summary>Frames per second the desktop loop aims at; 0 or less runs as fast as the display allows.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// The share of each frame that background loading may take, kept by the running engine (a new engine starts
    /// at <see cref="LoadingThreadPriority.Normal"/>); setting it with no engine running is a misuse.
    /// </summary>
    public static LoadingThreadPriority BackgroundLoadingPriority
    {
        get => Engine.Current?.BackgroundLoadingPriority ?? LoadingThreadPriority.Normal;
        set => Engine.RequireCurrent().BackgroundLoadingPriority = value;
    }

    /// <summary>Asks the running engine to end the run after the current frame.</summary>
    public static void Quit()
    {
        if (Engine.Current is { } engine)
        {
            engine.QuitRequested = true;
        }
    }
}
