/*
 * Drives the transition overlay through a headless engine frame by frame and checks what it draws,
 * signals and gives back. Case turns a scenario name into a call to one private method and then
 * demands an empty error log, while the separate facts cover set-up, easing, shader inputs and
 * allocation. Most tests take a rig from NewRig, call StartTransition and EndTransition on its
 * screen, step the engine between the calls and read Progress, QuadDrawn or Events. LevelChanges
 * instead hangs the overlay on a whole game's loading events. Frame counts matter throughout: the
 * expected values rest on a step of 1/60 s.
 */
using Game.Tests.Core;
using Platform.Core;
using Platform.Hosting;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using QuendralCore;
using Veilshift;

namespace Game.Tests.Transitions;

/// <summary>The overlay's routine on the real frame loop: capture, cover, end signal, delay, uncover, clean-up.</summary>
public sealed class TransitionScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so settings and log are not
    /// carried from one scenario to the next.
    /// </summary>
    private readonly TempSettings settings = new();
    /// <summary>
    /// The sink is not handed to any engine; the tests count on its mere existence to receive the
    /// error lines they assert on.
    /// </summary>
    private readonly MemoryLogSink log = new();

    public void Dispose()
    {
        log.Dispose();
        settings.Dispose();
    }

    /// <summary>
    /// Each name must match a branch of the switch below exactly, so a new scenario needs both a
    /// row here and a case there.
    /// </summary>
    [Theory]
    [InlineData("a level change is covered and uncovered")]
    [InlineData("a double start")]
    [InlineData("an end before any start")]
    [InlineData("an end during the cover")]
    [InlineData("the three-argument start persists")]
    [InlineData("a stall at time scale 0 resumes")]
    [InlineData("a second ripple covers")]
    [InlineData("no stale end signal")]
    [InlineData("the capture and the quad are made once a screen size")]
    [InlineData("blur ends at exactly its maximum")]
    [InlineData("two level changes in a row")]
    public void Case(string name)
    {
        switch (name)
        {
            case "a level change is covered and uncovered":
                LevelChanges(1);
                break;
            case "two level changes in a row":
                LevelChanges(2);
                break;
            case "a double start":
                DoubleStart();
                break;
            case "an end before any start":
                EndBeforeAnyStart();
                break;
            case "an end during the cover":
                EndDuringTheCover();
                break;
            case "the three-argument start persists":
                ThreeArgumentStartPersists();
                break;
            case "a stall at time scale 0 resumes":
                StallAtTimeScaleZero();
                break;
            case "a second ripple covers":
                SecondRippleCovers();
                break;
            case "no stale end signal":
                NoStaleEndSignal();
                break;
            case "the capture and the quad are made once a screen size":
                CaptureAndQuadMadeOnceAScreenSize();
                break;
            case "blur ends at exactly its maximum":
                BlurEndsAtItsMaximum();
                break;
            // Fails on a row that has no branch; without this the case would run nothing and pass
            // on the empty log.
            default:
                Assert.Fail("unknown case " + name);
                break;
        }

        // Applies to every scenario, so one that expects an error line cannot be added to this
        // theory and needs a fact of its own.
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void TheOverlayRegistersOnceFarAwayOnItsLayerAndALaterCopyRemovesItself()
    {
        using var rig = NewRig();
        var first = rig.Screen;
        Assert.Same(first, TransitionScreen.Instance);
        // Layer 31 pairs with the culling mask of 1 << 31 on the overlay's camera; scene cameras
        // leave that bit out, so they do not draw the quad.
        Assert.Equal(31, first.GameObject.Layer);
        Assert.Equal(new Vector3(99999f), first.Transform.Position);
        Assert.Equal("DontDestroyOnLoad", first.GameObject.Scene.Name);

        var copy = new GameObject("Another overlay").AddComponent<TransitionScreen>();
        // The copy is given one frame before the check, so the test does not demand that it is
        // gone within the call that added it.
        rig.Engine.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, TransitionScreen.Instance);
    }

    [Fact]
    public void TheCameraAndTheQuadFillTheScreenAtAFractionalAspect()
    {
        using var rig = NewRig();
        // The size changes after the overlay was built and before the start, so a quad or capture
        // sized at creation would fail the checks below.
        rig.Render.SetScreenSize(1000, 600);
        rig.Screen.StartTransition(OverlayRig.Fade());
        Assert.True(rig.Screen.IsAnimating);
        rig.Engine.Step();

        var camera = rig.Screen.GetComponent<Camera>()!;
        Assert.True(camera.Orthographic && camera.Enabled);
        Assert.Equal((-1f, 1f, float.MaxValue), (camera.NearClipPlane, camera.FarClipPlane, camera.Depth));
        Assert.Equal(1 << 31, camera.CullingMask);
        // OverlayRig.QuadDrawn recognises the overlay's pass by this same flag, so a change here
        // also blinds the tests that ask whether the quad was drawn.
        Assert.Equal(CameraClearFlags.Nothing, camera.ClearFlags);

        var quad = rig.Screen.GetComponent<MeshFilter>()!.SharedMesh!;
        // 1000 / 600 is about 1.667, which puts the corners at x = ±8.333 and y = ±5.
        float a = 1000f / 600f;
        Assert.Equal([new(-5f * a, -5f, 0f), new(-5f * a, 5f, 0f), new(5f * a, -5f, 0f), new(5f * a, 5f, 0f)], quad.Vertices);
        Assert.Equal([new(0f, 0f), new(0f, 1f), new(1f, 0f), new(1f, 1f)], quad.Uv);
        // Vertices run bottom left, top left, bottom right, top right. Both triangles share the
        // edge 1-2 and wind clockwise, so they face the same way.
        Assert.Equal([0, 1, 2, 3, 2, 1], quad.Triangles);

        // The capture is the frame's size in what the scene's camera cleared to.
        var capture = rig.Screen.Material!.MainTexture!;
        Assert.Equal((1000, 600), (capture.Width, capture.Height));
        // Both colours are rounded to bytes first, so the scene's float colour has to survive the
        // capture only to the precision of a byte.
        Assert.Equal(OverlayRig.SceneColor.ToBytes(), capture.GetPixel(500, 300).ToBytes());
        Assert.Equal(Color.Black, rig.Screen.Material.Color);
    }

    [Fact]
    public void ProgressEasesInAndEndsExactlyAtItsEndAndADurationOfZeroSetsNothing()
    {
        using var rig = NewRig();
        rig.Screen.StartTransition(new RippleTransition { duration = 0.5f });
        rig.Engine.Step(2);
        rig.Screen.EndTransition();
        var values = new List<float>();
        while (rig.Screen.IsAnimating)
        {
            rig.Engine.Step();
            // Until the uncover's first tick the material has no progress property, so the frames
            // of the capture, the wait and the delay are left out and values[0] is that first
            // tick.
            if (rig.Screen.IsAnimating && rig.Screen.Material!.HasProperty(TransitionScreen.Progress))
            {
                values.Add(rig.Progress);
            }
        }

        Assert.Equal(1f, values[^1]);
        float dt = 1f / 60f;
        // Progress is the square of elapsed time over duration: the first tick gives (0.01667 /
        // 0.5)² = 0.00111 and the second (0.03333 / 0.5)² = 0.00444.
        Assert.Equal(MathF.Pow(dt / 0.5f, 2f), values[0], 5);
        Assert.Equal(MathF.Pow(2f * dt / 0.5f, 2f), values[1], 5);
        // Half a second holds 30 steps of 1/60 s; the sum of the rounded steps may fall just short
        // of 0.5, which costs one more tick.
        Assert.True(values.Count is 30 or 31, $"{values.Count} ticks");

        // A duration of 0: the ticks set nothing and the cover and uncover end at once.
        var instant = new FadeTransition { duration = 0f };
        rig.Screen.StartTransition(instant);
        rig.Screen.EndTransition();
        Assert.True(rig.RunToEnd(10));
        // The ripple before it ended with progress at 1, so the missing property also shows that a
        // new start does not inherit values from the previous transition.
        Assert.False(rig.Screen.Material!.HasProperty(TransitionScreen.Progress));
    }

    [Fact]
    public void TheFadesUncoveringHalfStartsFullyCoveredAndEasesToOpen()
    {
        using var rig = NewRig();
        rig.Screen.StartTransition(OverlayRig.Fade(0.5f));
        // Progress of exactly 1 marks the end of the cover; the end signal is given only then, so
        // the samples below hold no part of the covering half.
        Assert.True(rig.Engine.StepUntil(() => rig.Progress == 1f, 100));
        rig.Screen.EndTransition();
        var values = new List<float>();
        while (rig.Screen.IsAnimating && values.Count < 120)
        {
            rig.Engine.Step();
            // Sampled after every step, including the one that ends the transition, so the last
            // value is what the material keeps afterwards.
            values.Add(rig.Progress);
        }

        // Covered until the uncovering begins, then one eased tick at a time from there.
        int first = values.FindIndex(v => v < 1f);
        // With squared easing the first two values below 1 are 1 - 0.00111 = 0.99889 and 1 -
        // 0.00444 = 0.99556.
        float dt = 1f / 60f;
        Assert.Equal(1f - MathF.Pow(dt / 0.5f, 2f), values[first], 5);
        Assert.Equal(1f - MathF.Pow(2f * dt / 0.5f, 2f), values[first + 1], 5);
        for (int i = 1; i < values.Count; i++)
        {
            // Equal neighbours are allowed because the frames of the wait and the delay all read
            // 1; only a rise means that the cover flashed back.
            Assert.True(values[i] <= values[i - 1], $"the cover came back at tick {i}: {values[i - 1]} then {values[i]}");
        }

        Assert.Equal(0f, values[^1]);
    }

    public static TheoryData<string, string> EffectShaders => new()
    {
        { "fade", "TransitionFade.fs" },
        { "blur", "TransitionBlur.fs" },
        { "image mask", "TransitionImageMask.fs" },
        { "ripple", "TransitionRipple.fs" },
        { "wind", "TransitionWind.fs" },
    };

    [Theory]
    [MemberData(nameof(EffectShaders))]
    public void EveryPropertyAnEffectSetsIsOneItsShaderReads(string effectName, string shaderFile)
    {
        using var rig = NewRig();
        // The last arm takes any other name, so a new row in EffectShaders needs an arm of its own
        // or it would check the wind effect against the wrong shader.
        TransitionEffect effect = effectName switch
        {
            "fade" => OverlayRig.Fade(0.2f),
            "blur" => new BlurTransition { duration = 0.2f },
            "image mask" => new ImageMaskTransition { duration = 0.2f, maskTexture = new Texture2D(2, 2) },
            "ripple" => new RippleTransition { duration = 0.2f },
            _ => new WindTransition { duration = 0.2f },
        };
        rig.Screen.StartTransition(effect);
        // Collects the union over all frames, since a property may be set in just one half of the
        // transition.
        var set = new HashSet<int>();
        void Collect()
        {
            foreach (var property in rig.Screen.Material!.Properties)
            {
                set.Add(property.Id);
            }
        }

        // 30 frames are 0.5 s, well past the 0.2 s cover, so the end signal comes with the
        // covering half fully sampled.
        for (int i = 0; i < 30; i++)
        {
            rig.Engine.Step();
            Collect();
        }

        rig.Screen.EndTransition();
        while (rig.Screen.IsAnimating && rig.Engine.Time.FrameCount < 500)
        {
            rig.Engine.Step();
            if (rig.Screen.IsAnimating)
            {
                Collect();
            }
        }

        // The colour and the picture reach every shader through the renderer's own inputs.
        set.Remove(Material.ColorId);
        set.Remove(Material.MainTexId);
        set.Remove(Material.MainTexStId);
        // Guards the loop below, which would pass without checking anything if the effect had set
        // no property of its own.
        Assert.NotEmpty(set);
        var read = ShaderUniforms(shaderFile);
        foreach (int id in set)
        {
            // The check runs one way: a uniform that the shader declares and the effect leaves
            // unset is accepted.
            Assert.True(read.Contains(id), $"the {effectName} sets a property that {shaderFile} does not read: {string.Join(", ", ShaderUniformNames(shaderFile))} are its inputs");
        }
    }

    /// <summary>
    /// TransitionMaskImage.fs serves the mask tween on a UI image; TransitionImageMask.fs in the
    /// table above serves the overlay's effect. The two names are easy to swap.
    /// </summary>
    [Fact]
    public void TheImageMasksProgressIsTheOneItsShaderReads() =>
        Assert.Contains(MaskTransition.Progress, ShaderUniforms("TransitionMaskImage.fs"));

    /// <summary>
    /// Turns the declared names into ids with Shader.PropertyToId, so that they can be compared
    /// with the ids a material reports.
    /// </summary>
    private static HashSet<int> ShaderUniforms(string file)
    {
        var ids = new HashSet<int>();
        foreach (string name in ShaderUniformNames(file))
        {
            ids.Add(Shader.PropertyToId(name));
        }

        return ids;
    }

    // The names of a content shader's "uniform <type> <name>;" lines.
    private static List<string> ShaderUniformNames(string file)
    {
        // Climbs from the test binaries to the folder that holds the solution file, so the shader
        // sources themselves are read. Above the root Parent is null, which ends the loop and
        // fails the assertion after it.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "ScribbleRacer.slnx")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var names = new List<string>();
        foreach (string line in File.ReadAllLines(Path.Combine(dir.FullName, "src", "Content", "Shaders", file)))
        {
            // "uniform float _BlurSize;" becomes three words and yields _BlurSize. A line with a
            // precision qualifier or a trailing comment has more than three words and is skipped,
            // so such a uniform would count as not read.
            string[] words = line.Trim().TrimEnd(';').Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 3 && words[0] == "uniform")
            {
                names.Add(words[2]);
            }
        }

        return names;
    }

    [Fact]
    public void AnOverlayAddsWhatItLacksAndWithoutAnyShaderOrEffectLogsOneLineAndStaysIdle()
    {
        // Made without OverlayRig, because the rig's Build adds the very renderer, material and
        // mesh filter that the overlay has to supply here.
        using var engine = new Engine(EngineOptions.Headless(settings.File));
        Presentation.InstallHeadless(engine);
        var bare = new GameObject("Bare overlay").AddComponent<TransitionScreen>();
        bare.StartTransition(OverlayRig.Fade());
        Assert.False(bare.IsAnimating);
        Assert.Single(log.Errors);
        bare.StartTransition(null);
        Assert.Equal(2, log.Errors.Count);
        // The two refusals above are dropped so that the final check speaks only for the start
        // that has a shader.
        log.Clear();

        bare.defaultShader = Shader.Find(Shader.UnlitName);
        // No one calls EndTransition in this test, so the overlay has to end by itself.
        bare.autoEnd = true;
        bare.StartTransition(OverlayRig.Fade());
        Assert.True(engine.StepUntil(() => !bare.IsAnimating, 200));
        Assert.NotNull(bare.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.NotNull(bare.GetComponent<Camera>());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void ATransitionFrameAllocatesNothing()
    {
        using var rig = NewRig();
        // 60 s are 3600 frames, so the measured steps fall on running cover ticks; the five steps
        // before them take the capture and the first draws out of the measurement.
        rig.Screen.StartTransition(OverlayRig.Fade(duration: 60f));
        rig.Engine.Step(5);
        Assert.True(rig.QuadDrawn());
        long fewest = AllocationMeter.Fewest(() => rig.Engine.Step(10));

        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// Steps no frame, so the caller's first Step is also the first after its StartTransition. The
    /// rig owns the engine, and disposing the rig disposes both.
    /// </summary>
    private OverlayRig NewRig()
    {
        var rig = new OverlayRig(new Engine(EngineOptions.Headless(settings.File)));
        rig.Build();
        return rig;
    }

    private void LevelChanges(int count)
    {
        // Filled in by the game's set-up callback, which is the first place that has the engine;
        // the lambdas share this variable and read it when they run.
        OverlayRig? rig = null;
        var fade = OverlayRig.Fade();
        var progressAtLoadEnd = new List<float>();
        using var game = new TestGame(settings.File, g =>
        {
            rig = new OverlayRig(g.Engine);
            g.ExtraFirstScene = _ =>
            {
                rig.Build();
                // A level change drives the overlay only through these two events: loading started
                // covers the screen and loading ended sends the end signal.
                g.Loader!.LevelLoadingStartedEvent.AddPersistentListener(() => rig.Screen.StartTransition(fade));
                g.Loader.GetComponent<LevelSystemEventsListener>()!.OnLevelLoadingEnded.AddPersistentListener(rig.Screen.EndTransition);
            };
            // Records -1 when the quad was not drawn in the last frame, so the later check for a
            // value above 0 fails for a missing cover as well as for one still at 0.
            g.LevelSystem.onLevelLoadingEnded.AddListener(() => progressAtLoadEnd.Add(rig!.QuadDrawn() ? rig.Progress : -1f));
        });
        game.Boot();
        // Whatever the boot set off is finished and its records dropped, so index change in
        // progressAtLoadEnd and the total of 2 * count events refer to the loop alone.
        Assert.True(rig!.RunToEnd());
        rig.Events.Clear();
        progressAtLoadEnd.Clear();

        for (int change = 0; change < count; change++)
        {
            // The change is requested between frames, so the capture belongs to the frame that the
            // next Step runs.
            int press = Time.FrameCount + 1;
            game.LevelSystem.LoadNextLevel(false);
            Assert.True(rig.Screen.IsAnimating);
            game.Engine.Step();

            // Captured at the end of the frame that started the change; drawn from the next frame on.
            Assert.Equal($"captured@{press}", rig.Events[^1]);
            Assert.False(rig.QuadDrawn());
            game.Engine.Step();
            Assert.True(rig.QuadDrawn());

            int lastCovered = 0;
            while (rig.Screen.IsAnimating)
            {
                game.Engine.Step();
                if (rig.QuadDrawn())
                {
                    lastCovered = Time.FrameCount;
                }
            }

            // The level came in under the cover, and the overlay hid in the frame after the uncover's last tick.
            Assert.True(progressAtLoadEnd[change] > 0f, "the level loaded before the screen was covered");
            Assert.Equal($"uncovered@{lastCovered + 1}", rig.Events[^1]);
            Assert.Equal(0f, rig.Progress);
            Assert.False(rig.Screen.GameObject.ActiveSelf);
            Assert.False(rig.Screen.GetComponent<Camera>()!.Enabled);
            game.Engine.Step();
            Assert.False(rig.QuadDrawn());
        }

        Assert.Equal(2 * count, rig.Events.Count);
        // The game starts on level 1 and each change moves on by one, so two changes end on level
        // 3.
        Assert.Equal(count + 1, game.LevelSystem.CurrentLevelNumber);
    }

    private void DoubleStart()
    {
        using var rig = NewRig();
        var fade = OverlayRig.Fade();
        rig.Screen.StartTransition(fade);
        // Refused while the fade runs. It is not queued either: the two events counted at the end
        // belong to one transition.
        rig.Screen.StartTransition(new RippleTransition());
        Assert.Same(fade, rig.Screen.RunningEffect);
        rig.Screen.EndTransition();
        Assert.True(rig.RunToEnd());
        Assert.Equal(2, rig.Events.Count);
    }

    private void EndBeforeAnyStart()
    {
        using var rig = NewRig();
        // With nothing running the signal is dropped instead of stored; otherwise the fade below
        // would uncover as soon as it had covered.
        rig.Screen.EndTransition();
        Assert.False(rig.Screen.MustEndTransition);
        rig.Screen.StartTransition(OverlayRig.Fade());
        // 120 frames are 2 s against a 0.5 s cover, so the overlay has been waiting fully covered
        // for a long time.
        rig.Engine.Step(120);
        Assert.True(rig.Screen.IsAnimating);
        Assert.Equal(1f, rig.Progress);
        rig.Screen.EndTransition();
        Assert.True(rig.RunToEnd());
    }

    private void EndDuringTheCover()
    {
        using var rig = NewRig();
        rig.Screen.StartTransition(OverlayRig.Fade());
        // The cover needs 30 ticks, so after three frames the signal has to be kept until the
        // cover is done.
        rig.Engine.Step(3);
        rig.Screen.EndTransition();
        int coveredAt = 0;
        while (rig.Screen.IsAnimating && coveredAt == 0)
        {
            rig.Engine.Step();
            // Stays 0 until the first frame that reads exactly 1, which ends the loop; the steps
            // below are counted from that frame.
            coveredAt = rig.Progress == 1f ? Time.FrameCount : 0;
        }

        // The remembered signal ends the wait at once: the uncover starts two frames later (the wait's own
        // frame, then the end delay of 0 s, which still takes a frame).
        rig.Engine.Step(2);
        Assert.Equal(1f, rig.Progress);
        rig.Engine.Step();
        Assert.True(rig.Progress < 1f);
        Assert.True(rig.RunToEnd());
    }

    private void ThreeArgumentStartPersists()
    {
        using var rig = NewRig();
        rig.Screen.StartTransition(OverlayRig.Fade());
        var ignored = new RippleTransition();
        // The effect is refused because the fade is running, yet autoEnd and endDelay are taken
        // over and apply to the fade at once.
        rig.Screen.StartTransition(ignored, true, 0.25f);
        Assert.NotSame(ignored, rig.Screen.RunningEffect);
        Assert.True(rig.Screen.autoEnd);
        Assert.Equal(0.25f, rig.Screen.endDelay);
        Assert.True(rig.RunToEnd());

        // Every later start through the one-argument form still ends by itself, after the delay.
        for (int i = 0; i < 2; i++)
        {
            rig.Screen.StartTransition(OverlayRig.Fade());
            // Cover, delay and uncover take 0.5 + 0.25 + 0.5 s, about 75 frames, so 200 leave
            // ample room.
            Assert.True(rig.RunToEnd(200));
        }

        Assert.Equal(6, rig.Events.Count);
        Assert.True(rig.Screen.autoEnd);
    }

    private void StallAtTimeScaleZero()
    {
        using var rig = NewRig();
        rig.Screen.endDelay = 0.5f;
        rig.Screen.StartTransition(OverlayRig.Fade());
        rig.Engine.Step(10);
        Time.TimeScale = 0f;
        float held = rig.Progress;
        // 100 frames would more than finish the 30-tick cover if the clock were running.
        rig.Engine.Step(100);
        Assert.Equal(held, rig.Progress);
        Time.TimeScale = 1f;
        rig.Screen.EndTransition();
        Assert.True(rig.Engine.StepUntil(() => rig.Progress == 1f, 100));
        // The signal is already stored, so these frames pass the wait and enter the 0.5 s delay,
        // which lasts about 30 frames.
        rig.Engine.Step(3);

        // Now in the end delay: a stopped clock holds it too.
        Time.TimeScale = 0f;
        rig.Engine.Step(200);
        Assert.True(rig.Screen.IsAnimating);
        Assert.Equal(1f, rig.Progress);
        Time.TimeScale = 1f;
        Assert.True(rig.RunToEnd(200));
    }

    private void SecondRippleCovers()
    {
        using var rig = NewRig();
        var ripple = new RippleTransition { duration = 0.5f };
        // The same effect object runs twice; the second round would show a progress of 1 if the
        // first uncover's value leaked into it.
        for (int i = 0; i < 2; i++)
        {
            rig.Screen.StartTransition(ripple);
            rig.Engine.Step(2);

            // Covered: the frozen capture, no progress left from the last uncover.
            Assert.True(rig.QuadDrawn());
            Assert.Equal(0f, rig.Progress);
            Assert.Equal(50f, rig.Screen.Material!.GetFloat(RippleTransition.Speed));
            rig.Screen.EndTransition();
            Assert.True(rig.RunToEnd());
            Assert.Equal(1f, rig.Progress);
        }

        // The overlay writes to a material of its own, so the one that the scene content shares
        // stays untouched.
        Assert.False(rig.Authored.HasProperty(TransitionScreen.Progress));
    }

    private void NoStaleEndSignal()
    {
        using var rig = NewRig();
        rig.Screen.endDelay = 0.5f;
        rig.Screen.StartTransition(OverlayRig.Fade());
        rig.Screen.EndTransition();
        Assert.True(rig.Engine.StepUntil(() => rig.Progress == 1f, 100));
        rig.Engine.Step(5);
        // The wait has already used up the first signal and the delay is running, so nothing in
        // this transition consumes the second one. The next start has to clear it.
        rig.Screen.EndTransition();
        Assert.True(rig.Screen.MustEndTransition);
        Assert.True(rig.RunToEnd());

        rig.Screen.StartTransition(OverlayRig.Fade());
        Assert.False(rig.Screen.MustEndTransition);
        // A transition ending on the old signal would need 0.5 + 0.5 + 0.5 s, about 90 frames, and
        // would be over well before 150.
        rig.Engine.Step(150);
        Assert.True(rig.Screen.IsAnimating, "the next transition ended on the old signal");
        Assert.True(rig.QuadDrawn());
    }

    private void CaptureAndQuadMadeOnceAScreenSize()
    {
        using var rig = NewRig();
        var textures = new List<Texture2D>();
        var meshes = new List<Mesh>();
        var shown = new List<Color32>();
        // OnTransitionEnded fires when the screen has been captured. Picture and quad must be
        // taken here, because the overlay lets go of both when it is done.
        rig.Screen.OnTransitionEnded.AddPersistentListener(() =>
        {
            textures.Add(rig.Screen.Material!.MainTexture!);
            meshes.Add(rig.Screen.GetComponent<MeshFilter>()!.SharedMesh!);
            shown.Add(textures[^1].GetPixel(1, 1).ToBytes());
        });
        rig.Screen.autoEnd = true;
        rig.Screen.StartTransition(OverlayRig.Fade());
        Assert.True(rig.RunToEnd());
        // A different background makes the second capture distinguishable, so reusing the texture
        // without filling it again would show up in the list of colours.
        Camera.Main!.BackgroundColor = new Color(0f, 0f, 1f);
        rig.Engine.Step();
        rig.Screen.StartTransition(new ImageMaskTransition { duration = 0.2f, maskTexture = new Texture2D(4, 4) });
        Assert.True(rig.RunToEnd());

        // The second transition shows its own frame on the first one's picture and quad; nothing is made or given
        // back in between, and the overlay holds neither once it is done.
        Assert.Same(textures[0], textures[1]);
        Assert.Same(meshes[0], meshes[1]);
        Assert.Equal([OverlayRig.SceneColor.ToBytes(), new Color32(0, 0, 255)], shown);
        Assert.False(textures[0].IsDisposed);
        Assert.False(meshes[0].IsDisposed);
        Assert.Equal(0, rig.Render.ReleasedTextures);
        Assert.Equal(0, rig.Render.ReleasedMeshes);
        Assert.Null(rig.Screen.Material!.MainTexture);
        Assert.Null(rig.Screen.GetComponent<MeshFilter>()!.SharedMesh);

        // What an effect asset brings stays its own.
        var own = new FadeTransition { duration = 0.1f, customMesh = PrimitiveMeshes.Quad(Vector2.One), customTexture = new Texture2D(2, 2) };
        // The listener adds an entry for this transition too, so the checks after the resize read
        // the lists from the end.
        rig.Screen.StartTransition(own);
        Assert.True(rig.RunToEnd());
        Assert.False(own.customTexture.IsDisposed);
        Assert.False(own.customMesh.IsDisposed);
        Assert.Equal(0, rig.Render.ReleasedTextures);

        // A new screen size: a new picture and quad of that size, the old ones given back.
        rig.Render.SetScreenSize(360, 640);
        rig.Engine.Step();
        rig.Screen.StartTransition(OverlayRig.Fade());
        Assert.True(rig.RunToEnd());
        Assert.NotSame(textures[0], textures[^1]);
        Assert.Equal((360, 640), (textures[^1].Width, textures[^1].Height));
        Assert.True(textures[0].IsDisposed);
        Assert.True(meshes[0].IsDisposed);
        Assert.Equal(1, rig.Render.ReleasedTextures);
        Assert.Equal(1, rig.Render.ReleasedMeshes);

        // The overlay gives back what it made when it goes: the picture, the transparent texel and the quad.
        EngineObject.Destroy(rig.Screen.GameObject);
        rig.Engine.Step();
        Assert.True(textures[^1].IsDisposed);
        Assert.True(meshes[^1].IsDisposed);
        // Three textures: the first picture, the resized one and the transparent texel. Two
        // meshes: the quad of each screen size.
        Assert.Equal(3, rig.Render.ReleasedTextures);
        Assert.Equal(2, rig.Render.ReleasedMeshes);
    }

    private void BlurEndsAtItsMaximum()
    {
        using var rig = NewRig();
        // The blur animates _BlurSize and not progress, so this value must come through the whole
        // cover unchanged.
        rig.Authored.SetFloat(TransitionScreen.Progress, 0.25f);
        rig.Screen.StartTransition(new BlurTransition { duration = 0.5f, blurMin = 0.002f });
        var sizes = new List<float>();
        // No end signal is given, so IsAnimating stays true and the limit of 120 frames stops the
        // loop, well after the 30 ticks of the cover.
        while (rig.Screen.IsAnimating && sizes.Count < 120)
        {
            rig.Engine.Step();
            sizes.Add(rig.Screen.Material!.GetFloat("_BlurSize"));
        }

        Assert.Equal(0.01f, sizes[^1]);
        // Squared easing from 0.002 to 0.01 gives about 0.00201 on the first tick; a linear ramp
        // would give about 0.00227 and fail.
        Assert.True(sizes[0] > 0.002f && sizes[0] < 0.0021f);
        Assert.Equal(0.25f, rig.Progress);

        // The uncover takes a single frame after the end signal's wait and delay.
        rig.Screen.EndTransition();
        rig.Engine.Step(2);
        Assert.True(rig.Screen.IsAnimating);
        rig.Engine.Step();
        Assert.False(rig.Screen.IsAnimating);
    }
}
