namespace TestSupport;

/// <summary>
/// A settings file of the test's own in a fresh temp folder, removed again when the test ends: a headless
/// engine keeps its settings here, never in the player's configuration folder.
/// </summary>
public sealed class TempSettings : IDisposable
{
    private readonly TempFolder folder = new();

    public string Folder => folder.Root;

    public string File => folder.File("settings.ini");

    public void Dispose() => folder.Dispose();
}
