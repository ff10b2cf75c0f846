using Content;
using Platform.Core;
using Platform.Publisher;
using Platform.Raylib;

namespace Desktop;

/// <summary>
/// What an automated check adds to the host's run, at the few points the host offers: the window and the
/// engine it asks for, its set-up before the first scene, its work around each frame and after the last.
/// A player's run has none of it.
/// </summary>
internal interface IHostSteering
{
    int Width { get; }

    int Height { get; }

    EngineOptions EngineOptions { get; }

    /// <summary>Sets the run up once the content is registered; the scene to start in, or null for the build's first.</summary>
    string? Prepare(Engine engine, LocalPublisherSdk publisher, RaylibWindow window, ContentData data);

    /// <summary>Runs before each frame; false ends the run.</summary>
    bool BeforeFrame();

    void AfterFrame();

    /// <summary>Runs after the last frame, before the engine quits; the process's exit code.</summary>
    int Finish();

    /// <summary>Runs once the engine has quit.</summary>
    void CleanUp();
}
