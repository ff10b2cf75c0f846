using System.Text;

namespace Platform.Tests;

public class SettingsStoreTests
{
    private static readonly string[] AwkwardKeys =
    [
        "LevelNumber", "a=b", "=", "line\nbreak", "cr\r\nlf", "%3D", "%", "#comment", " spaced key ", "",
        "ünïcödé", "emoji 🏁", "lone \ud800 surrogate", "tab\tkey", "back\\slash",
    ];

    [Fact]
    public void ValuesSurviveIntoASecondStoreOnTheSamePath()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("nested/deeper/settings.ini");

        var first = new SettingsStore(path);
        for (int i = 0; i < AwkwardKeys.Length; i++)
        {
            first.SetInt(AwkwardKeys[i], i - 7);
        }

        first.SetInt("min", int.MinValue);
        first.SetInt("max", int.MaxValue);
        first.SetInt("gone", 5);
        first.DeleteKey("gone");
        Assert.True(first.IsDirty);
        first.Flush();
        Assert.False(first.IsDirty);

        var second = new SettingsStore(path);
        for (int i = 0; i < AwkwardKeys.Length; i++)
        {
            Assert.True(second.HasKey(AwkwardKeys[i]), AwkwardKeys[i]);
            Assert.Equal(i - 7, second.GetInt(AwkwardKeys[i], 999));
        }

        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal(AwkwardKeys.Length + 2, File.ReadAllLines(path).Count(l => l.Length > 0 && l[0] != '#'));
        Assert.Empty(log.Errors);

        second.DeleteAll();
        second.Flush();
        Assert.False(new SettingsStore(path).HasKey("LevelNumber"));
    }

    [Fact]
    public void MissingFileReadsAsDefaultsAndIsOnlyWrittenWhenSomethingChanged()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");

        var store = new SettingsStore(path);
        Assert.Equal(1, store.GetInt("LevelNumber", 1));
        Assert.Equal(0, store.GetInt("Coin_Data"));
        Assert.False(store.HasKey("LevelNumber"));
        Assert.False(store.IsDirty);

        store.Flush();
        store.DeleteKey("absent");
        store.Flush();
        Assert.False(File.Exists(path));

        store.SetInt("Coin_Data", 3);
        store.Flush();
        File.Delete(path);
        store.SetInt("Coin_Data", 3); // same value: nothing to write
        store.Flush();
        Assert.False(File.Exists(path));
        Assert.Empty(log.Errors);
    }

    public static TheoryData<byte[]> DamagedContents() => new()
    {
        { new byte[] { 0xFF, 0xFE, 0x00, 0x13, 0x80, 0xC3, 0x28, 0x0A, 0x41 } },
        { Encoding.UTF8.GetBytes("LevelNumber=4\nCoin_Data=lots\n") },
        { Encoding.UTF8.GetBytes("LevelNumber=4\nthis line has no separator\n") },
        { Encoding.UTF8.GetBytes("bad%zzescape=1\n") },
        { Encoding.UTF8.GetBytes("cut%00=1\n") },
        { Encoding.UTF8.GetBytes("LevelNumber=4\nLevelNumber=5\n") },
        { Encoding.UTF8.GetBytes("LevelNumber=99999999999\n") },
        { Encoding.UTF8.GetBytes("Level\u0001Number=3\n") },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void DamagedFileIsReportedOnceKeptAsideAndNeverOverwritten(byte[] damaged)
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        File.WriteAllBytes(path, damaged);

        var store = new SettingsStore(path);

        Assert.Equal(1, store.GetInt("LevelNumber", 1));
        Assert.False(store.HasKey("LevelNumber"));
        string error = Assert.Single(log.Errors);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        string aside = Assert.Single(Directory.GetFiles(folder.Root, "settings.ini.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.False(File.Exists(path));

        store.SetInt("LevelNumber", 2);
        store.Flush();

        Assert.Equal(damaged, File.ReadAllBytes(aside));
        var reread = new SettingsStore(path);
        Assert.Equal(2, reread.GetInt("LevelNumber"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void SecondDamagedFileDoesNotReplaceTheFirstCopy()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");

        File.WriteAllText(path, "first garbage");
        _ = new SettingsStore(path);
        File.WriteAllText(path, "second garbage");
        _ = new SettingsStore(path);

        var kept = Directory.GetFiles(folder.Root, "settings.ini.damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first garbage", "second garbage"], kept);
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void WritesLeaveNoTemporaryFileBehind()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.ini");

        // What a write killed half-way leaves: a stale temporary file next to the real one.
        File.WriteAllText(path + ".tmp", "half written");
        var store = new SettingsStore(path);
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("frame", i);
            store.Flush();
        }

        Assert.Equal(["settings.ini"], folder.Entries());
        Assert.Equal(4, new SettingsStore(path).GetInt("frame"));
    }

    [Fact]
    public void FailedWriteIsReportedOnceAndRetriedWhileDirty()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the settings folder should be");

        var store = new SettingsStore(Path.Combine(blocker, "settings.ini"));
        store.SetInt("Sounds_Active", 0);
        store.Flush();
        store.Flush();

        Assert.True(store.IsDirty);
        Assert.Single(log.Errors);
        Assert.Equal(["not-a-folder"], folder.Entries());
    }

    [Fact]
    public void DefaultPathFollowsTheXdgConfigFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/custom/config");
            Assert.Equal("/custom/config/ScribbleRacer/settings.ini", SettingsStore.DefaultPath("ScribbleRacer"));

            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            foreach (string? ignored in new[] { null, "", "relative/config" })
            {
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ignored);
                Assert.Equal(Path.Combine(home, ".config", "ScribbleRacer", "settings.ini"), SettingsStore.DefaultPath("ScribbleRacer"));
            }

            Assert.Throws<ArgumentException>(() => SettingsStore.DefaultPath("../escape"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    [Fact]
    public void StaticFacadeForwardsToTheEngineStore()
    {
        using var folder = new TempFolder();
        SettingsStore? saved = Settings.Store;
        try
        {
            Settings.Store = null;
            Assert.Throws<InvalidOperationException>(() => Settings.GetInt("LevelNumber", 1));

            var store = new SettingsStore(folder.File("settings.ini"));
            Settings.Store = store;
            Settings.SetInt("HighestLevelNumber", 7);
            Assert.True(Settings.HasKey("HighestLevelNumber"));
            Assert.Equal(7, store.GetInt("HighestLevelNumber"));
            Settings.Save();
            Assert.False(store.IsDirty);
            Settings.DeleteKey("HighestLevelNumber");
            Assert.Equal(1, Settings.GetInt("HighestLevelNumber", 1));
        }
        finally
        {
            Settings.Store = saved;
        }
    }
}
