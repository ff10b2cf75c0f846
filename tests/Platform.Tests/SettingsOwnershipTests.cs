/*
 * Checks how stores share a settings file between processes, follow a symbolic link and clear up
 * after killed writers. The lock is a file beside the settings, named with ".lock" added, and
 * LockHolder takes or probes it through the flock program, so that the other party really is
 * another process. The tests work in a temporary folder and compare the files left there with what
 * the store reports and logs. A store holds its lock until it is disposed, so the order of opening
 * and disposing decides who the owner is.
 */
using System.Diagnostics;
using Platform.Logging;
using Platform.Preferences;

namespace Platform.Tests;

/// <summary>
/// Who may write a settings file: one copy of the game at a time (held by an advisory lock that dies with
/// its process), through a symbolic link to where it points, and without a killed writer's leftovers.
/// </summary>
public sealed class SettingsOwnershipTests
{
    [Fact]
    public void WhileAnotherProcessHoldsTheFileThisCopyReadsItWritesNothingAndSaysSoOnce()
    {
        // The lock is held by the flock program, so on Windows the test ends here and counts as
        // passed.
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string path = folder.File("settings.ini");
        File.WriteAllText(path, "LevelNumber=7\nHighestLevelNumber=7\n");
        // Named as a writer's temporary file is: the settings name, a number, a hyphen, 32 hex
        // digits and ".tmp". An owner would remove it.
        string leftover = folder.File("settings.ini.4242-0123456789abcdef0123456789abcdef.tmp");
        File.WriteAllText(leftover, "LevelNumber=1\n");
        byte[] before = File.ReadAllBytes(path);

        using (var holder = LockHolder.Hold(path + ".lock"))
        {
            // The second copy still reads the file and keeps its own changes in memory, but
            // neither flush may reach the disk.
            using var second = new SettingsStore(path);
            Assert.True(second.HeldByAnotherCopy);
            Assert.Equal(7, second.GetInt("LevelNumber"));
            second.SetInt("LevelNumber", 1);
            second.SetInt("Coin_Data", 50);
            second.Flush();
            second.Flush();

            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.True(File.Exists(leftover), "A second copy removed a temporary file that may be the owner's.");
            string error = Assert.Single(log.Errors);
            Assert.Contains("another copy", error, StringComparison.Ordinal);
            Assert.DoesNotContain('\n', error);

            // Killed outright, the holder leaves its lock file behind, but the system has dropped the lock.
            holder.Kill();
        }

        // The lock file still exists, so this passes only if ownership goes by the lock and not by
        // the file's presence.
        using (var next = new SettingsStore(path))
        {
            Assert.False(next.HeldByAnotherCopy);
            next.SetInt("LevelNumber", 8);
            next.Flush();
        }

        Assert.Contains("LevelNumber=8", File.ReadAllLines(path));
        Assert.False(File.Exists(leftover), "The new owner left a killed writer's temporary file.");
        // Still the one error from the second copy: taking over from a killed owner is no fault to
        // report.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void AStoreGivesTheFileUpWhenDisposedSoTheNextOwnerCanWrite()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        using var folder = new TempFolder();
        string path = folder.File("settings.ini");
        using (var first = new SettingsStore(path))
        {
            first.SetInt("LevelNumber", 2);
            first.Flush();
            Assert.False(LockHolder.CanTake(path + ".lock"), "The owner's lock is not visible to other processes.");
        }

        // The folder is listed before the probe, because flock creates the lock file when it is
        // missing and would add an entry.
        Assert.Equal(["settings.ini"], folder.Entries());
        Assert.True(LockHolder.CanTake(path + ".lock"));
    }

    [Fact]
    public void ASymbolicLinkAtTheSettingsPathStaysALinkAndTheFileItPointsAtIsWritten()
    {
        using var folder = new TempFolder();
        using var log = new MemoryLogSink();
        string real = folder.File("dotfiles/racer.ini");
        Directory.CreateDirectory(Path.GetDirectoryName(real)!);
        File.WriteAllText(real, "LevelNumber=3\n");
        string path = folder.File("config/settings.ini");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A relative target is resolved from the link's own folder, config, and not from the
        // working directory.
        File.CreateSymbolicLink(path, "../dotfiles/racer.ini");

        using (var store = new SettingsStore(path))
        {
            Assert.Equal(3, store.GetInt("LevelNumber"));
            store.SetInt("LevelNumber", 4);
            store.Flush();
        }

        // Renaming a temporary file onto the link's path would have put an ordinary file there,
        // and LinkTarget would be null.
        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Contains("LevelNumber=4", File.ReadAllLines(real));
        Assert.Equal(["racer.ini"], Directory.GetFileSystemEntries(Path.GetDirectoryName(real)!).Select(Path.GetFileName));

        // Damage behind the link is kept aside where it lies, and the link still leads to the new file.
        File.WriteAllText(real, "LevelNumber=5\nnot a setting\n");
        using (var store = new SettingsStore(path))
        {
            // The readable line counts although the next one is damaged, and Flush then writes a
            // clean file without any value being set.
            Assert.Equal(5, store.GetInt("LevelNumber"));
            store.Flush();
        }

        Assert.NotNull(new FileInfo(path).LinkTarget);
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(real)!, "racer.ini.damaged-*"));
        Assert.Contains("LevelNumber=5", File.ReadAllLines(real));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void TheOwnerRemovesTemporaryFilesOfKilledWritersAndNothingElse()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.ini");
        File.WriteAllText(path, "LevelNumber=2\n");
        string[] stale =
        [
            "settings.ini.4242-0123456789abcdef0123456789abcdef.tmp",
            "settings.ini.1-ffffffffffffffffffffffffffffffff.tmp",
        ];
        // Near misses that must stay: no number and digits, too few digits, another file's name,
        // and another ending.
        string[] foreign =
        [
            "settings.ini.notes.tmp",
            "settings.ini.4242-0123.tmp",
            "other.ini.4242-0123456789abcdef0123456789abcdef.tmp",
            "settings.ini.bak",
        ];
        foreach (string name in stale.Concat(foreign))
        {
            File.WriteAllText(folder.File(name), "LevelNumber=1\n");
        }

        // Opening the store is enough to remove the stale files; nothing is set or flushed.
        using var store = new SettingsStore(path);

        Assert.Equal(2, store.GetInt("LevelNumber"));
        // The lock file is listed because the store is still open.
        Assert.Equal([.. foreign.Append("settings.ini").Append("settings.ini.lock").Order(StringComparer.Ordinal)], folder.Entries());
    }

    /// <summary>util-linux's flock in a child process: another program holding the lock file.</summary>
    private sealed class LockHolder : IDisposable
    {
        private readonly Process process;

        private LockHolder(Process process) => this.process = process;

        public static LockHolder Hold(string lockPath)
        {
            // Without a fork, so the process that holds the lock is the one that is killed.
            var holder = new LockHolder(Process.Start("flock", ["--no-fork", lockPath, "sleep", "60"]));
            // The child needs time to start, so wait until a probe is refused. The holder runs
            // without -n and therefore waits its turn if a probe has the lock for a moment.
            var waited = Stopwatch.StartNew();
            while (CanTake(lockPath))
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), "flock never took the lock.");
                Thread.Sleep(10);
            }

            return holder;
        }

        /// <summary>
        /// With -n flock fails at once when the lock is held; otherwise it runs "true", exits with
        /// 0 and lets the lock go. A probe therefore holds the lock briefly itself and leaves the
        /// lock file behind.
        /// </summary>
        public static bool CanTake(string lockPath)
        {
            using var probe = Process.Start("flock", ["-n", lockPath, "true"]);
            probe.WaitForExit();
            return probe.ExitCode == 0;
        }

        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            // The lock is dropped only when the process has ended, so the caller must not go on
            // before that.
            process.WaitForExit();
        }

        public void Dispose()
        {
            // A test may have killed the holder already, and then only the handle is left to
            // release.
            if (!process.HasExited)
            {
                Kill();
            }

            process.Dispose();
        }
    }
}
