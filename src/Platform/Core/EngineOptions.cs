namespace Platform.Core;

/// <summary>How an engine instance runs. The defaults are the desktop's; <see cref="Headless"/> gives the tests'.</summary>
public sealed class EngineOptions
{
    /// <summary>Length of every frame in seconds for a virtual clock; null runs on the wall clock.</summary>
    public double? FixedFrameLength { get; init; }

    /// <summary>At most this many fixed steps run in one frame; the rest of a long frame's time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; init; } = 8;

    /// <summary>The most game time one frame may advance, in seconds.</summary>
    public float MaximumDeltaTime { get; init; } = 1f / 3f;

    /// <summary>The settings file. When null, <see cref="SettingsFolderName"/> decides.</summary>
    public string? SettingsPath { get; init; }

    /// <summary>
    /// The game's folder under the user's configuration folder, where its settings file lives; used only
    /// when <see cref="SettingsPath"/> is null. When both are null the settings live in memory for the run.
    /// </summary>
    public string? SettingsFolderName { get; init; }

    /// <summary>Frames a scene load takes before it completes (at least 1: a load never completes in the frame it starts).</summary>
    public int SceneLoadFrames { get; init; } = 2;

    /// <summary>Load lengths of particular scenes, by name, in place of <see cref="SceneLoadFrames"/> (tests of loads finishing out of order).</summary>
    public IReadOnlyDictionary<string, int>? SceneLoadFramesByName { get; init; }

    /// <summary>Seed of the global random generator.</summary>
    public int RandomSeed { get; init; }

    public bool IsDevelopmentBuild { get; init; }

    /// <summary>The platform the game reports itself running on; null takes the operating system's (tests play a handheld's).</summary>
    public RuntimePlatform? Platform { get; init; }

    /// <summary>
    /// Options for a deterministic run without a window: 60 frames a second on a virtual clock. The settings
    /// go to <paramref name="settingsPath"/>, or stay in memory when it is null.
    /// </summary>
    public static EngineOptions Headless(string? settingsPath = null) => new()
    {
        FixedFrameLength = 1.0 / 60.0,
        SettingsPath = settingsPath,
        IsDevelopmentBuild = true,
    };
}
