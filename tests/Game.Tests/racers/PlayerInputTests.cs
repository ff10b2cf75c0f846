/*
 * Feeds pointer positions to a headless run on a 1080 by 1920 screen and checks the axes, flags
 * and events that reach the shared input record. The joystick turns pointer movement into axes,
 * the provider copies them to the record, and a listener relays the record's events. A pointer
 * change takes effect on the next engine.Step, so each test sets the pointer first and then steps.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.UserInput;

namespace Game.Tests.Racers;

public sealed class PlayerInputTests : IDisposable
{
    private readonly HeadlessRun run = new(1080, 1920);
    private readonly Engine engine;
    private readonly HeadlessBackends backends;
    private readonly InputModule input;
    private readonly PlayerInputData record = new();
    private readonly ScreenSpaceJoytick joystick;

    public PlayerInputTests()
    {
        engine = run.Engine;
        backends = run.Backends;
        input = InputModule.For(engine);
        var go = new GameObject("input");
        using (engine.DeferWake())
        {
            // The provider is created first, so it updates before the joystick: it must still read this frame's axes.
            var provider = go.AddComponent<InputProviderSsJoystick>();
            joystick = go.AddComponent<ScreenSpaceJoytick>();
            provider.joystick = joystick;
            provider.playerInputData = record;
        }

        // One frame without a press gets the joystick running before a test's first touch, since a
        // drag begun earlier gives nothing.
        engine.Step();
    }

    public void Dispose() => run.Dispose();

    /// <summary>
    /// Half a screen width in one frame gives 1, so 54 pixels give 54 / 1080 / 0.5 = 0.1. Vertical
    /// movement is divided by the width as well, which is why 54 gives 0.1 on both axes. 900 pixels
    /// would give 1.67 and are held to 1.
    /// </summary>
    [Theory]
    [InlineData(54f, 0f, 0.1f, 0f)]
    [InlineData(0f, 54f, 0f, 0.1f)]
    [InlineData(-54f, -54f, -0.1f, -0.1f)]
    [InlineData(10f, 10f, 0f, 0f)] // 0.0185: inside the dead zone
    [InlineData(540f, 0f, 1f, 0f)]
    [InlineData(0f, 900f, 0f, 1f)]
    public void ADragGivesItsSpeedInScreenWidthsOverTheThreshold(float dx, float dy, float horizontal, float vertical)
    {
        var start = new Vector2(300f, 600f);
        Drag(start, start + new Vector2(dx, dy));
        Assert.Equal(horizontal, record.Horizontal, 4);
        Assert.Equal(vertical, record.Vertical, 4);
        Assert.Equal(horizontal, joystick.Horizontal, 4);

        // Held still, the axes fall to 0 at once.
        engine.Step();
        Assert.Equal(0f, record.Horizontal);
        Assert.Equal(0f, record.Vertical);
    }

    [Fact]
    public void SmoothingEasesTowardTheSpeedAndDecaysWhenHeldStill()
    {
        joystick.useSmoothInput = true;
        var start = new Vector2(300f, 600f);
        Drag(start, start + new Vector2(270f, 0f)); // raw 0.5, eased by clamp01(5 × 1/60)
        float first = record.Horizontal;
        Assert.Equal(0.5f * 5f / 60f, first, 4);

        input.SetPointer(start + new Vector2(270f, 0f), true);
        engine.Step();
        // Held still, the raw value is 0 and a twelfth of the rest goes each frame: 0.0417 becomes
        // 0.0382.
        Assert.Equal(first * (1f - (5f / 60f)), record.Horizontal, 4);
        engine.Step(30);
        // Thirty more frames of decay alone would leave about 0.0028. The test asks for exactly 0,
        // so a remainder this small must be cut off.
        Assert.Equal(0f, record.Horizontal);
    }

    [Fact]
    public void EventsComeBeforeTheFlagsAndAReleaseZeroesTheAxes()
    {
        var seen = new List<string>();
        record.OnTapped.AddListener(() => seen.Add($"tap held={record.Holding} tapped={record.Tapped}"));
        record.OnReleased.AddListener(() => seen.Add($"release held={record.Holding} released={record.Released}"));
        var listenerObject = new GameObject("listener");
        InputDataListener listener;
        using (engine.DeferWake())
        {
            listener = listenerObject.AddComponent<InputDataListener>();
            listener.inputData = record;
        }

        int relayed = 0;
        // A tap adds 1 and a release adds 10, so one number counts both: 22 means two of each.
        listener.OnTapped.AddListener(() => relayed++);
        listener.OnReleased.AddListener(() => relayed += 10);

        input.SetPointer(new Vector2(100f, 100f), true);
        engine.Step();
        // The text is built while the event runs, so it holds the flags as they stood before this
        // frame's update.
        Assert.Equal(["tap held=False tapped=False"], seen);
        Assert.True(record.Tapped && record.Holding);
        input.SetPointer(new Vector2(400f, 100f), true);
        engine.Step();
        Assert.False(record.Tapped);
        Assert.True(record.Horizontal > 0f);
        input.SetPointer(new Vector2(400f, 100f), false);
        engine.Step();
        Assert.Equal("release held=True released=False", seen[^1]);
        Assert.True(record.Released && !record.Holding);
        Assert.Equal(0f, record.Horizontal);

        // A whole click inside one frame: tap, then release, both flags set.
        seen.Clear();
        input.SetPointerClick(new Vector2(50f, 50f));
        engine.Step();
        // The release event reads released=True because the flag from the release one frame
        // earlier is still set; this frame's flags are written after both events.
        Assert.Equal(["tap held=False tapped=False", "release held=False released=True"], seen);
        Assert.True(record.Tapped && record.Released && !record.Holding);
        Assert.Equal(22, relayed);

        // Disabled, the listener relays nothing more.
        listener.Enabled = false;
        input.SetPointerClick(new Vector2(50f, 50f));
        engine.Step();
        Assert.Equal(22, relayed);
    }

    [Fact]
    public void ADragThatBeganBeforeTheJoystickGivesNothing()
    {
        // The pointer is already down when the new joystick appears. It has not seen the press, so
        // the later move of 500 pixels must not count as a drag.
        input.SetPointer(new Vector2(100f, 100f), true);
        engine.Step();
        var late = new GameObject("late");
        ScreenSpaceJoytick fresh;
        using (engine.DeferWake())
        {
            fresh = late.AddComponent<ScreenSpaceJoytick>();
        }

        input.SetPointer(new Vector2(600f, 700f), true);
        engine.Step();
        Assert.Equal(0f, fresh.Horizontal);
        Assert.Equal(0f, fresh.Vertical);
    }

    [Fact]
    public void AResizedWindowGivesNoFalseJump()
    {
        var start = new Vector2(300f, 600f);
        input.SetPointer(start, true);
        engine.Step();
        backends.Render.SetScreenSize(540, 960);
        // The same pixel is 300 / 1080 = 0.28 of the old width but 300 / 540 = 0.56 of the new
        // one. Comparing the two fractions would read as a large drag.
        input.SetPointer(start, true);
        engine.Step();
        Assert.Equal(0f, joystick.Horizontal);
        Assert.Equal(0f, joystick.Vertical);

        // 27 pixels on a 540-wide window is a tenth of the threshold, as 54 was on 1080.
        input.SetPointer(start + new Vector2(27f, 0f), true);
        engine.Step();
        Assert.Equal(0.1f, joystick.Horizontal, 4);
    }

    [Fact]
    public void AnInputFrameAllocatesNothing()
    {
        var start = new Vector2(300f, 600f);
        input.SetPointer(start, true);
        // These frames come before the measurement so that one-time setup does not count against
        // the zero expected below.
        engine.Step(5);
        long fewest = AllocationMeter.Fewest(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                input.SetPointer(start + new Vector2(i * 7f, i * 3f), true);
                engine.Step();
            }
        });

        Assert.Equal(0, fewest);
    }

    /// <summary>
    /// The press and the move take one frame each, so the whole distance falls within a single
    /// frame. The pointer stays down afterwards, which lets callers go on holding it.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        input.SetPointer(from, true);
        engine.Step();
        input.SetPointer(to, true);
        engine.Step();
    }
}
