namespace Platform.Preferences;

/// <summary>
/// The game's way to the persistent settings. The engine sets <see cref="Store"/> when it starts, hands its
/// changes to the writer at the end of every frame and waits for the file at quit, so game code only reads
/// and writes.
/// </summary>
public static class Settings
{
    public static SettingsStore? Store { get; set; }

    public static int GetInt(string key, int defaultValue = 0) => Current.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Current.SetInt(key, value);

    public static bool HasKey(string key) => Current.HasKey(key);

    public static void DeleteKey(string key) => Current.DeleteKey(key);

    /// <summary>Writes pending changes now, and waits for the file, instead of leaving them to the end of the frame.</summary>
    public static void Save() => Current.Flush();

    private static SettingsStore Current =>
        Store ?? throw new InvalidOperationException("Settings are used before the engine set a settings store.");
}
