using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Platform.Raylib;

namespace Desktop.Tests;

/// <summary>
/// The result heard in the real window through the virtual sound device: a circle wins level 1 and the win
/// jingle sounds as the win comes in; a zigzag loses it and the fail tone sounds as the loss comes in. Each is
/// found in the recording by its own notes, and its moment set against the moment the game reported the result.
/// </summary>
public sealed class ResultSoundWindowTests
{
    private const int StrokeStart = GameStart.RaceInView + 20;

    // The jingle's four notes, each 0.12 s on from the last; the fail tone's sweep from 392 Hz down to 196 Hz over 0.6 s.
    private static readonly double[] JingleNotes = [523.25, 659.25, 783.99, 1046.5];

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheWinJingleOrTheFailToneSoundsAsTheResultComesIn(bool circle)
    {
        Assert.True(DisplayCheck.IsDisplayReachable(out string reason), reason);
        using var recording = SoundForWindowTests.Device.Record();
        using var game = new LiveGame(new Dictionary<string, string>
        {
            [DesktopRunOptions.FramesVariable] = "6000",
            [DesktopRunOptions.PointerVariable] = circle ? Circle() : Zigzag(),
        });
        string expected = circle ? "Publisher: LevelFinished(true" : "Publisher: LevelFinished(false";
        var result = game.WaitFor("Publisher: LevelFinished(", TimeSpan.FromSeconds(200));
        Assert.True(result is not null, "The race never ended: " + game.Output);
        Assert.StartsWith(expected, result.Value.Line, StringComparison.Ordinal);

        // Long enough for the sound to have played out, then the window's close.
        game.WaitFor("never printed", TimeSpan.FromSeconds(2.5));
        Assert.True(WindowCloser.RequestClose("Scribble Racer"), "The game's window was not found.");
        var (exitCode, errors) = game.WaitForExit(TimeSpan.FromSeconds(60));
        // The recording ends somewhere between asking it to stop and its recorder's exit.
        var stopping = game.Clock.Elapsed;
        recording.Dispose();
        var stopped = game.Clock.Elapsed;
        recording.StopAndMeasure();
        Assert.True(exitCode == 0, $"The game exited with {exitCode}: {string.Join(" | ", errors)}");
        Assert.True(errors.Length == 0, "Error lines were logged: " + string.Join(" | ", errors));

        var (samples, rate) = ReadMono(recording.FilePath);
        var length = TimeSpan.FromSeconds((double)samples.Length / rate);
        double? jingle = FindFirst(samples, rate, JingleScore);
        double? tone = FindFirst(samples, rate, FailToneScore);
        double? heard = circle ? jingle : tone;
        Assert.True(heard is not null, $"The {(circle ? "win jingle" : "fail tone")} was not heard.");
        Assert.True((circle ? tone : jingle) is null, $"The {(circle ? "fail tone" : "win jingle")} was heard too.");

        // Where the sound began against the result's report, as early and as late as the recording's end allows.
        // The virtual device renders a block ahead of the clock, so its recording runs up to a few tenths of a
        // second early (measured: 0.25 to 0.3 s); the race itself lasted tens of seconds.
        double earliest = (stopping - length + TimeSpan.FromSeconds(heard.Value) - result.Value.At).TotalSeconds;
        double latest = (stopped - length + TimeSpan.FromSeconds(heard.Value) - result.Value.At).TotalSeconds;
        Assert.True(latest > -0.5 && earliest < 0.6, $"The result's sound began {earliest:F2} to {latest:F2} s after the result was reported.");
    }

    // How much of the sound is each note at its time, the weakest of the four: near 1 for the jingle, near 0 otherwise.
    private static double JingleScore(float[] s, int rate, int at)
    {
        double least = 1.0;
        for (int i = 0; i < JingleNotes.Length; i++)
        {
            least = Math.Min(least, Share(s, at + (int)(((0.12 * i) + 0.02) * rate), (int)(0.06 * rate), JingleNotes[i], rate));
        }

        return least;
    }

    private static double FailToneScore(float[] s, int rate, int at)
    {
        double least = 1.0;
        foreach (double u in (double[])[0.05, 0.2, 0.35])
        {
            double hz = 392.0 - (196.0 * u / 0.6);
            least = Math.Min(least, Share(s, at + (int)((u - 0.02) * rate), (int)(0.04 * rate), hz, rate));
        }

        return least;
    }

    // The first moment (seconds into the recording) where the score passes one half, in steps of 5 ms.
    private static double? FindFirst(float[] samples, int rate, Func<float[], int, int, double> score)
    {
        int step = rate / 200;
        for (int at = 0; at + rate < samples.Length; at += step)
        {
            if (score(samples, rate, at) > 0.5)
            {
                return (double)at / rate;
            }
        }

        return null;
    }

    // The share of a window's energy at one frequency (Goertzel): 1 for a pure tone at it.
    private static double Share(float[] s, int from, int length, double hz, int rate)
    {
        if (from < 0 || from + length > s.Length)
        {
            return 0.0;
        }

        double k = 2.0 * Math.Cos(2.0 * Math.PI * hz / rate);
        double a = 0.0;
        double b = 0.0;
        double energy = 0.0;
        for (int i = from; i < from + length; i++)
        {
            double x = s[i];
            energy += x * x;
            double next = x + (k * a) - b;
            b = a;
            a = next;
        }

        if (energy < 1e-6)
        {
            return 0.0;
        }

        double power = (a * a) + (b * b) - (k * a * b);
        return 2.0 * power / (length * energy);
    }

    // A 16-bit PCM WAV file as one channel of samples from −1 to 1, however long its header says it is.
    private static (float[] Samples, int Rate) ReadMono(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Assert.True(bytes.Length > 44 && Encoding.ASCII.GetString(bytes, 0, 4) == "RIFF", "The recording is not a WAV file.");
        int channels = 0;
        int rate = 0;
        int bits = 0;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                at += 8;
                break;
            }

            at += 8 + size;
        }

        Assert.True(bits == 16 && channels > 0 && rate > 0, $"The recording is {bits}-bit with {channels} channels at {rate} Hz.");
        int frames = (bytes.Length - at) / (2 * channels);
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                sum += BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + (((f * channels) + c) * 2))) / 32768f;
            }

            samples[f] = sum / channels;
        }

        return (samples, rate);
    }

    /// <summary>A circle of 83 pixels (125 canvas units) round the pad's middle, one move a frame, then the release.</summary>
    private static string Circle()
    {
        var script = PadScript.Circle(StrokeStart);
        return script.ToString();
    }

    /// <summary>Ten strokes up and down across the pad's middle, 107 by 53 pixels: long enough to count, too jagged to roll.</summary>
    private static string Zigzag()
    {
        const float cx = 360f;
        const float cy = 220f;
        var script = new StringBuilder(string.Create(CultureInfo.InvariantCulture, $"0 {cx - 53.3f:F1} {cy - 26.7f:F1} 0"));
        for (int i = 0; i <= 10; i++)
        {
            float x = cx - 53.3f + (10.67f * i);
            float y = cy + (i % 2 == 0 ? -26.7f : 26.7f);
            script.Append(CultureInfo.InvariantCulture, $"; {StrokeStart + (i * 2)} {x:F1} {y:F1} 1");
        }

        script.Append(CultureInfo.InvariantCulture, $"; {StrokeStart + 22} {cx + 53.4f:F1} {cy - 26.7f:F1} 0");
        return script.ToString();
    }
}
