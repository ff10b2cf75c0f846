/*
 * Checks the settings store against real files: what it writes and reads back, what it does with
 * damaged, foreign or unwritable files, and where its default path leads. A test usually opens a
 * store on a path in a temporary folder, changes it, flushes, and opens another to see what
 * reached the disk, while a memory log counts the errors. A store owns its file from opening to
 * Dispose, so one must be disposed before the next can write or open without an error. The last
 * tests change process-wide state, an environment variable or the static Settings.Store, and put
 * it back in a finally block.
 */
using System.Text;
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;

namespace Platform.Tests;

public class SettingsStoreTests
{
    /// <summary>
    /// Keys that clash with the file's own syntax (separator, line ends, escape sign, comment sign,
    /// outer spaces) or with its encoding: a lone surrogate has no UTF-8 form, so it survives only
    /// if it is escaped.
    /// </summary>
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

        using (var first = new SettingsStore(path))
        {
            for (int i = 0; i < AwkwardKeys.Length; i++)
            {
                // The 15 keys get the values -7 to 7, so negative numbers and zero are covered
                // too.
                first.SetInt(AwkwardKeys[i], i - 7);
            }

            first.SetInt("min", int.MinValue);
            first.SetInt("max", int.MaxValue);
            // Set and deleted before any flush, so it must not reach the file.
            first.SetInt("gone", 5);
            first.DeleteKey("gone");
            Assert.True(first.IsDirty);
            first.Flush();
            Assert.False(first.IsDirty);
        }

        var second = new SettingsStore(path);
        for (int i = 0; i < AwkwardKeys.Length; i++)
        {
            Assert.True(second.HasKey(AwkwardKeys[i]), AwkwardKeys[i]);
            // 999 is outside the values written, so a key that was lost cannot pass by its
            // default.
            Assert.Equal(i - 7, second.GetInt(AwkwardKeys[i], 999));
        }

        Assert.Equal(int.MinValue, second.GetInt("min"));
        Assert.Equal(int.MaxValue, second.GetInt("max"));
        Assert.False(second.HasKey("gone"));
        // 15 keys plus "min" and "max" make 17 entry lines. A key with a raw line break would add
        // a line, and a raw "#comment" would be counted as a comment and lose one.
        Assert.Equal(AwkwardKeys.Length + 2, File.ReadAllLines(path).Count(l => l.Length > 0 && l[0] != '#'));
        Assert.Empty(log.Errors);

        second.DeleteAll();
        second.Flush();
        // Disposed here so that the third store opens a free file and not one still held.
        second.Dispose();
        using var third = new SettingsStore(path);
        Assert.False(third.HasKey("LevelNumber"));
    }

    [Fact]
    public void RepeatedWritesKeepLittleGarbageAndRemakeAFolderThatWentInBetween()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("nested/settings.ini");
        var store = new SettingsStore(path);
        for (int i = 0; i < 20; i++)
        {
            store.SetInt("key " + i, i);
        }

        // The twenty keys are written before measuring, so the cost of the first write is not
        // counted.
        store.Flush();

        // A coin credited mid-race writes the file in that frame: the text and its bytes are kept between writes.
        int coins = 0;
        long bytes = AllocationMeter.Fewest(() =>
        {
            // The number changes on every call; with an equal value the store would not be dirty
            // and no write would be measured.
            store.SetInt("Coin_Data", ++coins);
            store.Flush();
        });
        Assert.True(bytes < 1024, $"a write allocated {bytes} B");

        // This takes the store's lock file away along with the settings, while the store is still
        // open.
        Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
        store.SetInt("Coin_Data", 99);
        store.Flush();
        Assert.False(store.IsDirty);

        // The writer gives up the file first: a second store on it while the first owns it is a second copy.
        store.Dispose();
        using var reader = new SettingsStore(path);
        Assert.Equal(99, reader.GetInt("Coin_Data"));
        // Set long before the folder went, so the store must write out all it holds and not only
        // the key that changed.
        Assert.Equal(19, reader.GetInt("key 19"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void MissingFileReadsAsDefaultsAndIsOnlyWrittenWhenSomethingChanged()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");

        var store = new SettingsStore(path);
        // A default is returned but not stored: the key stays absent and the store clean.
        Assert.Equal(1, store.GetInt("LevelNumber", 1));
        Assert.Equal(0, store.GetInt("Coin_Data"));
        Assert.False(store.HasKey("LevelNumber"));
        Assert.False(store.IsDirty);

        store.Flush();
        // Deleting a key that is not there is no change, so the flush after it creates no file.
        store.DeleteKey("absent");
        store.Flush();
        Assert.False(File.Exists(path));

        store.SetInt("Coin_Data", 3);
        store.Flush();
        // With the file gone but the 3 still in memory, a file that appears again would betray a
        // needless write.
        File.Delete(path);
        store.SetInt("Coin_Data", 3); // same value: nothing to write
        store.Flush();
        Assert.False(File.Exists(path));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Each case is a description, the file's bytes and the numbers, counted from 1, of the lines
    /// that cannot be used. LevelNumber=4 and HighestLevelNumber=6 stand on good lines throughout,
    /// so the test can expect both whatever else is broken. In the case of the key written twice
    /// the first value holds and the second line is the damaged one.
    /// </summary>
    public static TheoryData<string, byte[], int[]> DamagedContents() => new()
    {
        { "an out-of-range number", Bytes("LevelNumber=4\nCoin_Data=99999999999\nHighestLevelNumber=6\n"), [2] },
        { "a value that is no number", Bytes("LevelNumber=4\nCoin_Data=lots\nHighestLevelNumber=6\n"), [2] },
        { "a line without a separator", Bytes("LevelNumber=4\nthis line has no separator\nHighestLevelNumber=6\n"), [2] },
        { "garbage bytes", [.. Bytes("LevelNumber=4\n"), 0xFF, 0xFE, 0x00, 0x13, 0x80, 0xC3, 0x28, .. Bytes("\nHighestLevelNumber=6")], [2] },
        { "a bad escape and a control character", Bytes("bad%zzescape=1\nLevelNumber=4\nLevel\u0001Number=3\nHighestLevelNumber=6\n"), [1, 3] },
        { "a key written twice", Bytes("LevelNumber=4\nLevelNumber=5\nHighestLevelNumber=6\n"), [2] },
        { "a truncated last line", Bytes("LevelNumber=4\nHighestLevelNumber=6\nCoin_Da"), [3] },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedFileKeepsItsValidEntriesAndIsKeptAsideInOneErrorLine(string damage, byte[] damaged, int[] badLines)
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        File.WriteAllBytes(path, damaged);

        var store = new SettingsStore(path);

        Assert.Equal(4, store.GetInt("LevelNumber"));
        Assert.Equal(6, store.GetInt("HighestLevelNumber"));
        // A Coin_Data line that is broken or cut short leaves the key absent, not zero.
        Assert.False(store.HasKey("Coin_Data"), damage);
        string error = Assert.Single(log.Errors);
        Assert.Contains(path, error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        string numbers = string.Join(", ", badLines);
        Assert.Contains(badLines.Length == 1 ? $"line {numbers} " : $"lines {numbers} ", error, StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(folder.Root, "settings.ini.damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));

        // What could be read is written back at once; the copy aside is never touched again.
        store.Flush();
        store.SetInt("Coin_Data", 2);
        store.Flush();
        // Without this the reread would find the file held by another copy and log a second error.
        store.Dispose();
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        using var reread = new SettingsStore(path);
        Assert.Equal(4, reread.GetInt("LevelNumber"));
        Assert.Equal(6, reread.GetInt("HighestLevelNumber"));
        Assert.Equal(2, reread.GetInt("Coin_Data"));
        // Still the one error from the first opening: the file written back is clean.
        Assert.Single(log.Errors);
    }

    [Theory]
    [InlineData("LevelNumber=4 \nCoin_Data=7\t\r\n")]
    [InlineData("LevelNumber = 4\n  Coin_Data  =7\n")]
    [InlineData("# written by hand\n\n\tLevelNumber=\t4\r\nCoin_Data=7")]
    [InlineData("\uFEFFLevelNumber=4\nCoin_Data=7\n")]
    [InlineData("# settings: one key=value per line\rLevelNumber=4\rCoin_Data=7\r")]
    [InlineData("LevelNumber=4\r\rCoin_Data=7")]
    [InlineData("LevelNumber=4\r\nCoin_Data=7\r\n")]
    [InlineData("# mixed\nLevelNumber=4\r\n\rCoin_Data=7\n")]
    public void SpacesAroundTheSeparatorAndAtLineEndsAreNoDamage(string text)
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        File.WriteAllText(path, text);
        // Taken after the write, so the comparison below covers a byte order mark and the line
        // ends as they are on disk.
        byte[] written = File.ReadAllBytes(path);

        var store = new SettingsStore(path);
        // Reading such a file must not make the store dirty, or this flush would rewrite the
        // player's own spacing and comments.
        store.Flush();

        Assert.Equal(4, store.GetInt("LevelNumber"));
        Assert.Equal(7, store.GetInt("Coin_Data"));
        Assert.Empty(log.Errors);
        // No damaged copy was put aside; the lock file is there because the store is still open.
        Assert.Equal(["settings.ini", "settings.ini.lock"], folder.Entries());
        Assert.Equal(written, File.ReadAllBytes(path));
    }

    /// <summary>
    /// Files from which nothing is taken, unlike the damaged ones above that keep their good lines.
    /// The large one has only valid lines, 149796 of 14 bytes or just under 2 MiB, so it is refused
    /// for its size alone. The UTF-16 text has no byte order mark to give it away. The garbage line
    /// runs through the bytes 0x80 to 0xBF, which cannot begin a UTF-8 character.
    /// </summary>
    public static TheoryData<string, byte[]> FilesThatAreNoSettings() => new()
    {
        { "an empty file", [] },
        { "a file over a megabyte", Bytes(string.Concat(Enumerable.Repeat("LevelNumber=4\n", (2 * 1024 * 1024) / 14))) },
        { "a UTF-16 file", Encoding.Unicode.GetBytes("# settings: one key=value per line\nLevelNumber=4\nCoin_Data=7\n") },
        { "one long garbage line", [.. Enumerable.Range(0, 5000).Select(i => (byte)(0x80 + (i % 64)))] },
        { "only lines that cannot be read", Bytes("# kept by hand\nLevelNumber=four\nCoin_Data\n") },
    };

    [Theory]
    [MemberData(nameof(FilesThatAreNoSettings))]
    public void AnEmptyOrOversizedFileIsDamageNeverSilentlyTheDefaults(string what, byte[] contents)
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        File.WriteAllBytes(path, contents);

        var store = new SettingsStore(path);

        // The large and the UTF-16 file do name LevelNumber, so this shows that no part of them
        // was used.
        Assert.False(store.HasKey("LevelNumber"), what);
        string error = Assert.Single(log.Errors);
        Assert.Contains("is damaged", error, StringComparison.Ordinal);
        // An empty file is reported like this, while a missing one is a normal first start and
        // logs nothing.
        Assert.EndsWith("defaults are used.", error, StringComparison.Ordinal);
        string aside = Assert.Single(Directory.GetFiles(folder.Root, "settings.ini.damaged-*"));
        // The whole file is kept aside, even the part beyond the size that the store is ready to
        // read.
        Assert.Equal(contents.Length, new FileInfo(aside).Length);
        // With no entry saved from the file there is nothing to write back.
        Assert.False(store.IsDirty);
    }

    [Fact]
    public async Task AFolderOrAPipeAtThePathIsReportedLeftAloneAndNeverWrittenOver()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        // A folder with something in it, so that replacing or moving it would show in the checks
        // below.
        Directory.CreateDirectory(path);
        File.WriteAllText(Path.Combine(path, "inside"), "kept");

        var store = new SettingsStore(path);
        store.SetInt("LevelNumber", 3);
        store.Flush();

        // One error covers both the failed read and the flush after it, which must not try to
        // write over the folder.
        Assert.Contains("could not be read", Assert.Single(log.Errors), StringComparison.Ordinal);
        Assert.Equal(["settings.ini", "settings.ini.lock"], folder.Entries());
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path, "inside")));
        // The value set still holds in memory for this run although it cannot be saved.
        Assert.Equal(3, store.GetInt("LevelNumber"));

        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string pipe = folder.File("piped.ini");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
        {
            mkfifo.WaitForExit();
        }

        // An ordinary open of a pipe waits for a writer that never comes.
        var opening = Task.Run(() => new SettingsStore(pipe));
        // Waiting against a delay turns a hang into a failed assertion; awaiting the opening alone
        // would stall the whole run.
        Assert.True(await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(10))) == opening, "Opening a pipe at the settings path hangs.");
        var piped = await opening;
        piped.SetInt("LevelNumber", 3);
        piped.Flush();
        // The first error is the folder's from above, so the pipe adds exactly one.
        Assert.Equal(2, log.Errors.Count);
        Assert.Contains("not a regular file", log.Errors[1], StringComparison.Ordinal);
        // Both stores are still open, hence the two lock files; nothing was put aside and no
        // temporary file is left.
        Assert.Equal(["piped.ini", "piped.ini.lock", "settings.ini", "settings.ini.lock"], folder.Entries());
    }

    [Fact]
    public void ADamagedFileInAFolderThatCannotBeWrittenIsNeverOverwritten()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string locked = folder.File("locked");
        Directory.CreateDirectory(locked);
        string path = Path.Combine(locked, "settings.ini");
        byte[] damaged = Bytes("LevelNumber=4\nCoin_Data=lots\n");
        File.WriteAllBytes(path, damaged);
        // Without write permission on the folder no file in it can be created, renamed or removed,
        // so the damaged file cannot be moved aside. The file itself could still be opened for
        // writing, which is what the store must not do.
        File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            var store = new SettingsStore(path);
            store.SetInt("LevelNumber", 5);
            store.Flush();
            store.Flush();

            // The new value counts in memory, whether or not it could be saved.
            Assert.Equal(5, store.GetInt("LevelNumber"));
            Assert.DoesNotContain(log.Errors, e => e.Contains('\n', StringComparison.Ordinal));

            // Root may write anywhere, and then the copy is moved aside as usual; otherwise it stays in place.
            // Either way the player's bytes survive whole.
            string[] asides = Directory.GetFiles(locked, "settings.ini.damaged-*");
            string original = asides.Length == 1 ? asides[0] : path;
            Assert.Equal(damaged, File.ReadAllBytes(original));
            // Moved aside, the damage is the only error. Left in place, there are two, and the
            // second flush adds no third.
            Assert.Equal(asides.Length == 1 ? 1 : 2, log.Errors.Count);
        }
        finally
        {
            // The permission has to be back before the temporary folder is disposed, or the file
            // inside could not be deleted. The finally block runs ahead of that.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    [Fact]
    public async Task ReadersDuringWritesNeverFindAnEmptyOrHalfWrittenFileAndASecondCopyChangesNothing()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        // The order matters: the store opened first becomes the owner, and the other is the second
        // copy.
        using var first = new SettingsStore(path);
        using var second = new SettingsStore(path);
        Assert.True(second.HeldByAnotherCopy);
        using var stop = new CancellationTokenSource();

        // Runs on a task for each store until it is stopped or has made 2000 rounds. The key is
        // set before the first flush, so no file can exist without "First". The padding adds up to
        // 40 more keys, which gives a half-written file something to be missing.
        void Write(SettingsStore store, string key)
        {
            for (int i = 0; !stop.IsCancellationRequested && i < 2000; i++)
            {
                store.SetInt(key, i);
                store.SetInt("Padding" + (i % 40).ToString(System.Globalization.CultureInfo.InvariantCulture), i);
                store.Flush();
            }
        }

        var writers = new[] { Task.Run(() => Write(first, "First")), Task.Run(() => Write(second, "Second")) };
        int reads = 0;
        // Ends after 400 reads or when both writers are done, whichever comes first, so a fast
        // writer cannot leave the loop waiting.
        while (!Task.WhenAll(writers).IsCompleted && reads < 400)
        {
            // Until the owner's first flush there is no file, and a reader would rightly find
            // nothing.
            if (File.Exists(path))
            {
                using var reader = new SettingsStore(path);
                Assert.True(reader.HasKey("First"), "A reader found the file without the owner's values.");
                Assert.False(reader.HasKey("Second"), "The second copy wrote to the file.");
                reads++;
            }
        }

        await stop.CancelAsync();
        // Both writers must have ended before the log and the folder are examined. An exception
        // thrown in either one also comes out here.
        await Task.WhenAll(writers);
        Assert.All(log.Errors, e => Assert.Contains("in use by another copy", e, StringComparison.Ordinal));
        // Every reader is one more copy beside the owner and logs one error on opening. The 1 is
        // for the second store, which reports once however often it flushes.
        Assert.Equal(reads + 1, log.Errors.Count);
        Assert.Equal(["settings.ini", "settings.ini.lock"], folder.Entries());
    }

    private static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void SecondDamagedFileDoesNotReplaceTheFirstCopy()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");

        File.WriteAllText(path, "first garbage");
        // Opening alone moves the damaged file aside, and Dispose frees the path for the next
        // store.
        new SettingsStore(path).Dispose();
        File.WriteAllText(path, "second garbage");
        new SettingsStore(path).Dispose();

        // Sorted by content, because neither the names of the copies nor the order of the listing
        // is fixed.
        var kept = Directory.GetFiles(folder.Root, "settings.ini.damaged-*").Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first garbage", "second garbage"], kept);
        Assert.Equal(2, log.Errors.Count);
    }

    [Fact]
    public void WritesLeaveNoTemporaryFileBehind()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.ini");

        using (var store = new SettingsStore(path))
        {
            for (int i = 0; i < 5; i++)
            {
                // A new value each time, so that all five flushes really write.
                store.SetInt("frame", i);
                store.Flush();
            }
        }

        // The owner's lock file goes with the store.
        Assert.Equal(["settings.ini"], folder.Entries());
        Assert.Equal(4, new SettingsStore(path).GetInt("frame"));
    }

    [Fact]
    public void FailedWriteIsReportedOnceAndRetriedWhileDirty()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        // An ordinary file stands where the settings folder would have to be, so the folder cannot
        // be made and every write fails.
        string blocker = folder.File("not-a-folder");
        File.WriteAllText(blocker, "a file where the settings folder should be");

        var store = new SettingsStore(Path.Combine(blocker, "settings.ini"));
        store.SetInt("Sounds_Active", 0);
        store.Flush();
        store.Flush();

        // Staying dirty is what makes a later flush try again, yet the second failure is not
        // logged.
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

        // The variable belongs to the whole process, so its value is kept here and restored
        // whatever the assertions do.
        string? saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/custom/config");
            Assert.Equal("/custom/config/ScribbleRacer/settings.ini", SettingsStore.DefaultPath("ScribbleRacer"));

            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Unset, empty and relative values all fall back to .config in the user's home; only
            // an absolute path is followed.
            foreach (string? ignored in new[] { null, "", "relative/config" })
            {
                Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", ignored);
                Assert.Equal(Path.Combine(home, ".config", "ScribbleRacer", "settings.ini"), SettingsStore.DefaultPath("ScribbleRacer"));
            }

            // A name that would lead out of the configuration folder is refused, not cleaned up.
            Assert.Throws<ArgumentException>(() => SettingsStore.DefaultPath("../escape"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }

    [Fact]
    public void EnginesThatNameNoFileNeverTouchThePlayersConfigurationFolder()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var config = new TempFolder();
        // The variable set below makes this temporary folder the configuration folder, so this is
        // just where a player's file would lie.
        string playerFile = config.File("ScribbleRacer/settings.ini");
        Directory.CreateDirectory(Path.GetDirectoryName(playerFile)!);
        byte[] progress = Bytes("LevelNumber=9\nLevelIndex=8\nHighestLevelNumber=9\n");
        File.WriteAllBytes(playerFile, progress);
        string? savedXdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", config.Root);
            EngineOptions[] unnamed = [EngineOptions.Headless(), new EngineOptions(), new EngineOptions { FixedFrameLength = 0.02 }];
            foreach (var options in unnamed)
            {
                // Each engine is disposed at the end of its round, so whatever it does on closing
                // has happened before the file is compared.
                using var engine = new Engine(options);
                Assert.False(Settings.HasKey("LevelNumber"), "An engine that names no file read the player's settings.");
                // Setting, deleting and saving go through the static Settings, as game code would
                // do it, and must end in a store that is not the player's file.
                Settings.SetInt("LevelNumber", 1);
                Settings.DeleteKey("LevelIndex");
                engine.Step();
                Settings.Save();
            }

            Assert.Equal(progress, File.ReadAllBytes(playerFile));
            // Not even a lock file or a copy put aside may appear beside the player's file.
            Assert.Equal(["settings.ini"], Directory.GetFileSystemEntries(Path.GetDirectoryName(playerFile)!).Select(Path.GetFileName));

            // Only a run that names the game's folder (the desktop's) reaches the player's file.
            using var desktop = new Engine(new EngineOptions { SettingsFolderName = "ScribbleRacer" });
            // Reading 9 also shows that the redirected variable does lead to this file, so the
            // checks above were not passing on a wrong path.
            Assert.Equal(9, Settings.GetInt("LevelNumber"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", savedXdg);
        }
    }

    [Fact]
    public void StaticFacadeForwardsToTheEngineStore()
    {
        using var folder = new TempFolder();
        // Settings.Store is static and shared by everything in the process, so it is put back at
        // the end.
        SettingsStore? saved = Settings.Store;
        try
        {
            Settings.Store = null;
            // Without a store even a read with a default throws, so a missing engine cannot pass
            // for missing settings.
            Assert.Throws<InvalidOperationException>(() => Settings.GetInt("LevelNumber", 1));

            var store = new SettingsStore(folder.File("settings.ini"));
            Settings.Store = store;
            Settings.SetInt("HighestLevelNumber", 7);
            Assert.True(Settings.HasKey("HighestLevelNumber"));
            // Read from the store itself and before any save: the facade keeps no values of its
            // own.
            Assert.Equal(7, store.GetInt("HighestLevelNumber"));
            Settings.Save();
            // Save has flushed the store, which is clean only after a write that succeeded.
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
