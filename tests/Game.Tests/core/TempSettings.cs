namespace Game.Tests.Core;

/// <summary>A settings file in a fresh temp folder, removed again when the test ends.</summary>
internal sealed class TempSettings : IDisposable
{
    public TempSettings() => Directory.CreateDirectory(Folder);

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "game-tests-" + Guid.NewGuid().ToString("N"));

    public string File => Path.Combine(Folder, "settings.ini");

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
