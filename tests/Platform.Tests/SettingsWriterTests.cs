/*
 * Drives a SettingsWriter with HeldSink, whose TryWrite sets Started and then blocks on Release,
 * so a test decides how long a write lasts. Waiting for Started tells the test that the first text
 * has left the waiting slot. Written is a plain list filled during the writes, so it is read only
 * after WaitUntilIdle or a finished disposal. The last test uses the engine and a real file
 * instead.
 */
using System.Text;
using Platform.Core;
using Platform.Logging;
using Platform.Preferences;

namespace Platform.Tests;

/// <summary>
/// The settings writer's thread, held at the disk by a sink the test opens and closes: the frame's hand-over
/// never waits for a write, texts handed meanwhile are coalesced into the newest, in order, and disposal
/// finishes what was handed.
/// </summary>
public sealed class SettingsWriterTests
{
    /// <summary>
    /// An upper limit and not a delay: a stalled thread fails the assertion instead of hanging the
    /// run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void TextsHandedWhileTheDiskIsBusyAreCoalescedIntoTheNewestAndWrittenInOrder()
    {
        var sink = new HeldSink();
        using var writer = new SettingsWriter(sink);

        writer.Hand("one"u8, 1);
        // Without this wait "two" or "three" could replace "one" before it was taken, and the
        // expected list would not hold.
        Assert.True(sink.Started.Wait(Patience), "the first write never began");

        // The disk is held: every hand-over still returns at once.
        writer.Hand("two"u8, 2);
        writer.Hand("three"u8, 3);
        Assert.Equal(0, writer.WrittenVersion);

        sink.Release.Set();
        writer.WaitUntilIdle();
        // "two" was still waiting when "three" arrived, so it is dropped and the written version
        // goes from 1 to 3.
        Assert.Equal(["one", "three"], sink.Written);
        Assert.Equal(3, writer.WrittenVersion);
    }

    [Fact]
    public void DisposalWaitsForTheWriteUnderWayAndTheOneWaiting()
    {
        var sink = new HeldSink();
        var writer = new SettingsWriter(sink);
        writer.Hand("one"u8, 1);
        Assert.True(sink.Started.Wait(Patience), "the first write never began");
        writer.Hand("two"u8, 2);

        // Dispose blocks until Release is set, and this thread has to set it, so disposal needs a
        // thread of its own.
        var disposal = new Thread(writer.Dispose);
        disposal.Start();
        Assert.False(disposal.Join(TimeSpan.FromMilliseconds(100)), "disposal did not wait for the disk");
        sink.Release.Set();
        Assert.True(disposal.Join(Patience), "disposal never ended");
        Assert.Equal(["one", "two"], sink.Written);

        // Nothing is written after disposal.
        writer.Hand("three"u8, 3);
        Assert.Equal(2, writer.WrittenVersion);
    }

    [Fact]
    public void ARunOfFailedWritesIsReportedOnceAndTheStoreHandsTheTextAgainUntilOneSucceeds()
    {
        var sink = new HeldSink { Failing = true };
        // The event stays set once set, so no write in this test is held.
        sink.Release.Set();
        using var writer = new SettingsWriter(sink);
        var failures = new List<string>();

        writer.Hand("one"u8, 1);
        writer.WaitUntilIdle();
        Assert.True(writer.LastWriteFailed);
        // A failed write leaves WrittenVersion at 0, so version 1 can be handed again; this second
        // failure belongs to the same run and adds no message.
        writer.Hand("one"u8, 1);
        writer.WaitUntilIdle();
        writer.TakeFailures(failures);
        Assert.Equal(["disk full"], failures);
        Assert.Equal(0, writer.WrittenVersion);

        sink.Failing = false;
        writer.Hand("one"u8, 1);
        writer.WaitUntilIdle();
        Assert.False(writer.LastWriteFailed);
        Assert.Equal(1, writer.WrittenVersion);

        // A new run of failures is reported again.
        sink.Failing = true;
        writer.Hand("two"u8, 2);
        writer.WaitUntilIdle();
        writer.TakeFailures(failures);
        // TakeFailures appends to the list: the first entry is from the earlier run, and the
        // success in between made this failure reportable.
        Assert.Equal(["disk full", "disk full"], failures);
    }

    [Fact]
    public void AFrameHandsItsChangesOverAndTheFileHasThemOnceFlushedOrAtQuit()
    {
        using var folder = new TempFolder();
        string path = folder.File("settings.ini");
        using var log = new MemoryLogSink();
        using (var engine = new Engine(new EngineOptions { FixedFrameLength = 1.0 / 60.0, SettingsPath = path }))
        {
            Settings.SetInt("Coins", 5);
            engine.Step();
            Settings.Store!.Flush();
            Assert.False(Settings.Store.IsDirty);
            Assert.Contains("Coins=5", File.ReadAllText(path), StringComparison.Ordinal);

            // Neither 6 nor 7 is flushed here; leaving the using block disposes the engine, which
            // must leave the newest value in the file.
            Settings.SetInt("Coins", 6);
            engine.Step();
            Settings.SetInt("Coins", 7);
            engine.Step();
        }

        Assert.Contains("Coins=7", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Empty(log.Errors);
    }

    private sealed class HeldSink : ISettingsSink
    {
        public ManualResetEventSlim Started { get; } = new();

        public ManualResetEventSlim Release { get; } = new();

        public List<string> Written { get; } = [];

        /// <summary>
        /// Volatile because the test's thread sets it while the writer's thread reads it.
        /// </summary>
        public volatile bool Failing;

        public bool TryWrite(ReadOnlySpan<byte> bytes, out string? failure)
        {
            Started.Set();
            Release.Wait();
            // Read after the release, so a value set while the write is held still decides its
            // outcome.
            if (Failing)
            {
                failure = "disk full";
                return false;
            }

            Written.Add(Encoding.UTF8.GetString(bytes));
            failure = null;
            return true;
        }
    }
}
