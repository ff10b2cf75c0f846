using System.Globalization;
using System.Text;
using Content;
using Content.Scenes;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Simulation;
using Platform.UserInput;

namespace Play.Tests;

/// <summary>
/// A player made of code. It launches the game from the first scene of the build, on a settings file of its own,
/// and from then on only looks at the screen (what the scenes show) and acts through the pointer: press, move and
/// release at pixel positions. It waits until the race is in view with nothing over it (closing an interstitial
/// as a player would), draws its wheel on the pad, presses Freeze when the button shows, waits for the win or
/// fail panel and presses Next or Retry at the button's centre.
/// </summary>
internal sealed class Bot : IDisposable
{
    /// <summary>A race that has no result after this much game time is a fault of the game.</summary>
    public const float RaceLimitSeconds = 120f;

    private readonly TempSettings settings = new();
    private readonly bool wroteToConsole;

    /// <summary>Launches the game with its progress at <paramref name="level"/>, running at a fixed frame length.</summary>
    public Bot(int level = 1, double frameLength = 1.0 / 60.0)
    {
        wroteToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Errors = new ErrorLines();
        Engine = new Engine(new EngineOptions { FixedFrameLength = frameLength, SettingsPath = settings.File, IsDevelopmentBuild = true });
        Presentation.InstallHeadless(Engine, 720, 1280);
        ContentAssets.Load();
        Data = ContentScenes.Register(Engine);
        if (level > 1)
        {
            // The progress an earlier session of this player left behind.
            Data.LevelSystem.SaveLevel(level, (level - 1) % Data.LevelSystem.TotalLevelCount);
        }

        SceneManager.LoadSceneAsync(0);
    }

    public Engine Engine { get; }

    public ContentData Data { get; }

    public ErrorLines Errors { get; }

    /// <summary>Called after every frame of a race, for a test that watches more than the result.</summary>
    public Action? Trace { get; set; }

    /// <summary>The level number the screen shows, as the top strip's label reads.</summary>
    public int Level => Data.LevelSystem.CurrentLevelNumber;

    /// <summary>
    /// Plays the level on screen until it is won or lost <paramref name="maxRetries"/> + 1 times, a fresh drawing
    /// each attempt. A win is left with Next, so the next level is coming in when this returns; a level still lost
    /// at the end stays behind its fail panel.
    /// </summary>
    public LevelResult PlayLevel(DrawerKind drawer, int maxRetries)
    {
        int level = Level;
        int errorsBefore = Errors.Count;
        for (int attempt = 0; ; attempt++)
        {
            var (won, seconds, margin) = PlayAttempt(level, drawer, (level * 1000) + (attempt * 10));
            if (won || attempt == maxRetries)
            {
                if (won)
                {
                    Press("NextButton", level);
                }

                return new LevelResult(level, won, seconds, attempt, margin, Errors.Since(errorsBefore));
            }

            Press("RetryButton", level);
        }
    }

    /// <summary>
    /// One race: waits for it, draws (again, as a player would, while the pad refuses the drawing), races to the
    /// result panel. Won, game seconds from the release, margin.
    /// </summary>
    public (bool Won, float Seconds, float Margin) PlayAttempt(int level, DrawerKind drawer, int seed)
    {
        WaitForRace(level);
        var player = GameObject.FindWithTag("Player")!.Transform;
        var opponent = GameObject.FindWithTag("Enemy")!.Transform;
        var playerBody = player.GameObject.GetComponent<Body>()!;
        float start = 0f;
        for (int tries = 0; playerBody.IsKinematic; tries++)
        {
            if (tries == 3)
            {
                Assert.Fail($"Level {level}: the pad refused the {drawer} three times. {RaceState()}");
            }

            Draw(Stroke.Of(drawer, seed + tries));
            start = Time.TimeSinceStart;
            Engine.Step(30);
        }

        var finish = GameObject.Find("LevelEnd")!.Transform.Find("FinishLine")!;
        float margin = float.NaN;
        bool pressedFreeze = false;
        while (true)
        {
            if (Shown("WinPanel") || Shown("FailPanel"))
            {
                return (Shown("WinPanel"), Time.TimeSinceStart - start, margin);
            }

            if (Time.TimeSinceStart - start > RaceLimitSeconds)
            {
                Assert.Fail($"Level {level}: no result after {RaceLimitSeconds} s of game time. {RaceState()}");
            }

            if (!pressedFreeze && Shown("FreezeButton"))
            {
                pressedFreeze = true;
                Press("FreezeButton", level);
                continue;
            }

            Engine.Step();
            Trace?.Invoke();

            // The gap between the racers when the first of them is over the line: ahead by, or behind by (negative).
            float line = finish.Position.Z;
            if (float.IsNaN(margin) && (player.Position.Z >= line || opponent.Position.Z >= line))
            {
                margin = player.Position.Z >= line ? line - opponent.Position.Z : player.Position.Z - line;
            }
        }
    }

    /// <summary>Runs until the race of <paramref name="level"/> is in view, closing an interstitial if one comes.</summary>
    public void WaitForRace(int level)
    {
        float start = Time.RealtimeSinceStartup;
        while (!RaceInView())
        {
            if (Shown("Publisher Interstitial"))
            {
                Click("Publisher Interstitial Close");
                continue;
            }

            if (Time.RealtimeSinceStartup - start > 60f)
            {
                Assert.Fail($"Level {level}: the race never came into view. {RaceState()}");
            }

            Engine.Step();
        }
    }

    /// <summary>Presses the named button at its centre once nothing covers the screen.</summary>
    public void Press(string name, int level)
    {
        float start = Time.RealtimeSinceStartup;
        while (Covered() || !Shown(name) || !Settled(name))
        {
            if (Shown("Publisher Interstitial"))
            {
                Click("Publisher Interstitial Close");
                continue;
            }

            if (Time.RealtimeSinceStartup - start > 60f)
            {
                Assert.Fail($"Level {level}: {name} never came to be pressed. {RaceState()}");
            }

            Engine.Step();
        }

        Click(name);
    }

    /// <summary>What a failing run needs to be understood: the level, both racers' poses and speeds, the course's end.</summary>
    public string RaceState()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Level {Level} at {Time.TimeSinceStart:0.0} s game time");
        foreach (string tag in (ReadOnlySpan<string>)["Player", "Enemy"])
        {
            var racer = GameObject.FindWithTag(tag);
            if (racer is not null)
            {
                var body = racer.GetComponent<Body>();
                text.Append(CultureInfo.InvariantCulture, $"; {tag} at {racer.Transform.Position}, velocity {body?.Velocity}, kinematic {body?.IsKinematic}");
            }
        }

        var end = GameObject.Find("LevelEnd");
        if (end is not null)
        {
            text.Append(CultureInfo.InvariantCulture, $"; level end at {end.Transform.Position}");
        }

        var finisher = GameObject.FindFirstObjectByType<LevelFinisher>();
        if (finisher is not null)
        {
            text.Append(CultureInfo.InvariantCulture, $"; player through {finisher.playerFinished}, decided {finisher.gameFinished}");
        }

        var pieces = new List<(float Z, string Name)>();
        foreach (var piece in GameObject.FindObjectsByType<Quendral.ParkourGeneration.Platform>())
        {
            if (piece.Transform.Position.X == RaceScene.PlayerLaneX)
            {
                pieces.Add((piece.Transform.Position.Z, piece.Name));
            }
        }

        pieces.Sort(static (a, b) => a.Z.CompareTo(b.Z));
        text.Append("; course");
        foreach (var (z, name) in pieces)
        {
            text.Append(CultureInfo.InvariantCulture, $" {name}@{z:0}");
        }

        return text.ToString();
    }

    public void Dispose()
    {
        Engine.Dispose();
        Errors.Dispose();
        Log.WriteToConsole = wroteToConsole;
        settings.Dispose();
    }

    private static bool Shown(string name) => GameObject.Find(name) is { ActiveInHierarchy: true };

    // A panel springs open: the bot presses once it stands at its full size, as an eye would wait for it.
    private static bool Settled(string name)
    {
        for (var t = GameObject.Find(name)!.Transform; t is not null; t = t.Parent)
        {
            if (Vector3.Distance(t.LocalScale, Vector3.One) > 0.01f)
            {
                return false;
            }
        }

        return true;
    }

    // Something over the race: the screen transition, the loading panel, a publisher's full-screen panel.
    private static bool Covered() =>
        Veilshift.TransitionScreen.Instance is { GameObject.ActiveSelf: true } ||
        Shown("LoadingPanel") || Shown("Publisher Interstitial") || Shown("Publisher Rewarded") || Shown("Publisher Privacy");

    // The race is in view once nothing covers it, the pad is there and the course runs to its finish.
    private bool RaceInView() =>
        !Data.LevelSystem.IsLoading && !Covered() && Shown("DrawingPad") && !Shown("WinPanel") && !Shown("FailPanel") &&
        GameObject.Find("LevelEnd") is { } end && end.Transform.Position.Z > 50f &&
        GameObject.FindFirstObjectByType<GameStateManager>() is { Finished: false };

    private void Click(string name) => PadPointer.Tap(Engine, name, heldFrames: 3);

    // The drawing is replayed in time, one pointer position a frame, so a frame length changes only the sampling.
    private void Draw(Stroke stroke)
    {
        var input = InputModule.For(Engine);
        float scale = PadPointer.CanvasScale();
        var centre = PadPointer.PadCentre();
        float start = Time.RealtimeSinceStartup;
        input.SetPointer(centre + (stroke.At(0f) * scale), false);
        Engine.Step();
        start = Time.RealtimeSinceStartup;
        float t;
        do
        {
            t = Time.RealtimeSinceStartup - start;
            input.SetPointer(centre + (stroke.At(t) * scale), true);
            Engine.Step();
        }
        while (t < stroke.Duration);

        input.SetPointer(centre + (stroke.At(stroke.Duration) * scale), false);
        Engine.Step();
    }
}
