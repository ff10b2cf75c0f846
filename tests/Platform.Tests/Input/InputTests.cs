namespace Platform.Tests.Input;

public sealed class InputTests : IDisposable
{
    private readonly Engine engine = new(EngineOptions.Headless());

    public void Dispose() => engine.Dispose();

    [Fact]
    public void PressHoldAndReleaseLastOneFrameEachAndPositionsCountUp()
    {
        var backends = Presentation.InstallHeadless(engine);
        var seen = new List<string>();
        new GameObject("poller").AddComponent<Poller>().Seen = seen;
        backends.Input.PointerPosition = new Vector2(10f, 20f);
        engine.Step();
        backends.Input.PrimaryButtonDown = true;
        engine.Step();
        backends.Input.PointerPosition = new Vector2(15f, 30f);
        engine.Step();
        backends.Input.PrimaryButtonDown = false;
        engine.Step();
        engine.Step();
        Assert.Equal(["---(10,20)", "PH-(10,20)", "-H-(15,30)", "--R(15,30)", "---(15,30)"], seen);
        Assert.Equal(new Vector2(10f, 20f), engine.GetModule<InputModule>()!.PressPosition);
        Assert.False(global::Platform.Input.GetMouseButton(1));
    }

    private sealed class Poller : Behaviour
    {
        public List<string> Seen { get; set; } = [];

        protected internal override void Update()
        {
            var p = global::Platform.Input.PointerPosition;
            Seen.Add($"{(global::Platform.Input.GetMouseButtonDown(0) ? "P" : "-")}{(global::Platform.Input.PointerHeld ? "H" : "-")}{(global::Platform.Input.PointerReleased ? "R" : "-")}({p.X:0},{p.Y:0})");
        }
    }
}
