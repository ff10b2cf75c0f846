/*
 * Guards the data the UI keeps between frames against going stale. Draw builds the same small UI
 * in a new engine and applies one named change either after two frames or before the first one,
 * and Drawn turns the backend's vertices and labels into a string. The two strings must match
 * exactly, so a change that fails to refresh something kept shows up as a difference. A separate
 * test checks that frames without changes draw the same and allocate nothing.
 */
using Platform.Core;
using Platform.Hosting;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.UI;

namespace Platform.Tests.UI;

/// <summary>
/// The UI keeps placements, triangles and label sizes from frame to frame; whatever changes between two frames,
/// the second must look exactly like a UI built with the change from the start.
/// </summary>
public sealed class UIRedrawTests
{
    /// <summary>
    /// One test case per key of ChangesByName, so a new entry there is tested without further code.
    /// The list is built when the property is read, by which time the dictionary declared further
    /// down is initialised.
    /// </summary>
    public static TheoryData<string> Changes => [.. ChangesByName.Keys];

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeBetweenFramesDrawsAsIfBuiltWithIt(string change)
    {
        var (before, drawnAfterChange) = Draw(change, changeAfterFirstFrame: true);
        var (_, builtWithChange) = Draw(change, changeAfterFirstFrame: false);

        // Without this check, a change with no visible effect would pass the comparison below
        // while testing nothing.
        Assert.NotEqual(before, drawnAfterChange);
        Assert.Equal(builtWithChange, drawnAfterChange);
    }

    [Fact]
    public void UnchangedFramesDrawTheSameAndAllocateNothing()
    {
        using var engine = new Engine(EngineOptions.Headless());
        var backends = Presentation.InstallHeadless(engine, 720, 1280);
        _ = new Ui();
        // These frames run before measuring, so the allocations of building and first drawing the
        // UI stay out of the count.
        engine.Step(3);
        // Drawn allocates strings itself, so it is called only before and after the measured run.
        var first = Drawn(backends.Render);
        Assert.True(AllocationMeter.RunUntilQuiet(engine.Step, 20), "a UI frame with nothing changed allocated");
        Assert.Equal(first, Drawn(backends.Render));
    }

    /// <summary>
    /// The same action runs on a UI that was already drawn and on one that never was, so an entry
    /// must work in both states and must alter the picture.
    /// </summary>
    private static readonly Dictionary<string, Action<Ui, HeadlessRenderBackend>> ChangesByName = new()
    {
        ["panel resized"] = (ui, _) => ui.Panel.SizeDelta = new Vector2(500f, 260f),
        ["panel moved"] = (ui, _) => ui.Panel.AnchoredPosition = new Vector2(-40f, 90f),
        ["panel anchored elsewhere"] = (ui, _) => ui.Panel.AnchorMax = new Vector2(0.9f, 0.5f),
        ["panel pivot"] = (ui, _) => ui.Panel.Pivot = new Vector2(0f, 1f),
        ["panel scaled"] = (ui, _) => ui.Panel.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1f),
        ["panel turned"] = (ui, _) => ui.Panel.Transform.LocalRotation = Rotations.Euler(0f, 0f, 30f),
        ["bar moved to another parent"] = (ui, _) => ui.Bar.Transform.SetParent(ui.Canvas.Transform, false),
        ["group given a rectangle"] = (ui, _) => ui.Group.GameObject.AddComponent<RectTransform>().Set(Vector2.Zero, Vector2.Zero, new Vector2(100f, 50f), new Vector2(200f, 200f)),
        ["screen resized"] = (_, render) => render.SetScreenSize(1000, 1280),
        ["canvas reference changed"] = (ui, _) => ui.Canvas.GetComponent<CanvasScaler>()!.ReferenceResolution = new Vector2(720f, 1280f),
        ["fill amount"] = (ui, _) => ui.Bar.FillAmount = 0.8f,
        ["fill origin"] = (ui, _) => ui.Bar.FillOrigin = FillOrigin.Right,
        ["fill method"] = (ui, _) => ui.Bar.FillMethod = FillMethod.Vertical,
        ["image type"] = (ui, _) => ui.Bar.Type = ImageType.Simple,
        ["radial direction"] = (ui, _) => ui.Dial.FillClockwise = false,
        ["colour"] = (ui, _) => ui.Bar.Color = new Color(1f, 0.2f, 0.1f),
        ["tint"] = (ui, _) => ui.Dial.Tint = new Color(0.5f, 0.5f, 0.5f),
        ["line points"] = (ui, _) => ui.Line.SetPoints([new Vector2(5f, 5f), new Vector2(90f, 40f)]),
        ["line point added"] = (ui, _) => ui.Line.AddPoint(new Vector2(120f, 10f)),
        ["line cleared"] = (ui, _) => ui.Line.ClearPoints(),
        ["line width"] = (ui, _) => ui.Line.LineWidth = 3f,
        ["label text"] = (ui, _) => ui.Label.Value = "longer text",
        ["label size"] = (ui, _) => ui.Label.FontSize = 22f,
        ["label alignment"] = (ui, _) => ui.Label.Alignment = TextAnchor.LowerRight,
        ["panel hidden"] = (ui, _) => ui.Panel.GameObject.SetActive(false),
    };

    /// <summary>
    /// With changeAfterFirstFrame the change comes after two frames and one more frame shows it.
    /// Otherwise it comes before any frame, and since nothing is stepped between the two reads,
    /// Before and After are equal.
    /// </summary>
    private static (string Before, string After) Draw(string change, bool changeAfterFirstFrame)
    {
        using var engine = new Engine(EngineOptions.Headless());
        var backends = Presentation.InstallHeadless(engine, 720, 1280);
        var ui = new Ui();
        var apply = ChangesByName[change];
        if (!changeAfterFirstFrame)
        {
            apply(ui, backends.Render);
        }

        engine.Step(2);
        string before = Drawn(backends.Render);
        if (changeAfterFirstFrame)
        {
            apply(ui, backends.Render);
            engine.Step();
        }

        return (before, Drawn(backends.Render));
    }

    /// <summary>
    /// Numbers are written with the round-trip format and the invariant culture, so equal strings
    /// mean equal values, with no tolerance and no effect of the machine's locale.
    /// </summary>
    private static string Drawn(HeadlessRenderBackend render)
    {
        var text = new System.Text.StringBuilder();
        foreach (var v in render.UIVertices)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{v.Position.X:R},{v.Position.Y:R},{v.Uv.X:R},{v.Uv.Y:R},{v.Color.R},{v.Color.G},{v.Color.B},{v.Color.A};");
        }

        // Texts and LabelCorners are read as parallel lists: entry i of both belongs to the same
        // label.
        for (int i = 0; i < render.LabelCorners.Count; i++)
        {
            text.Append(System.Globalization.CultureInfo.InvariantCulture, $"{render.Texts[i]}@{render.LabelCorners[i].X:R},{render.LabelCorners[i].Y:R};");
        }

        return text.ToString();
    }

    // A canvas holding a panel, under an object with no rectangle of its own, with a filled bar, a radial dial, a
    // polyline and a label in it.
    private sealed class Ui
    {
        public Ui()
        {
            var root = new GameObject("canvas");
            root.AddComponent<CanvasScaler>();
            Canvas = root.AddComponent<Canvas>();
            // Group stays a plain object, so the panel's parent has no rectangle until the "group
            // given a rectangle" change adds one.
            Group = new GameObject("group", root.Transform).Transform;
            Panel = new GameObject("panel", Group).AddComponent<RectTransform>();
            Panel.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(20f, -30f), new Vector2(400f, 300f));
            Bar = Child<Image>("bar");
            Bar.RectTransform.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(200f, 40f));
            Bar.Type = ImageType.Filled;
            // A partial fill is needed here and on the dial: when empty or full, origin and
            // direction would make no visible difference, and those changes would fail the
            // NotEqual check.
            Bar.FillAmount = 0.35f;
            Dial = Child<Image>("dial");
            Dial.RectTransform.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), Vector2.Zero, new Vector2(120f, 80f));
            Dial.Type = ImageType.Filled;
            Dial.FillMethod = FillMethod.Radial360;
            Dial.FillAmount = 0.6f;
            Line = Child<UILineRenderer>("line");
            Line.RectTransform.Stretch();
            Line.SetPoints([new Vector2(10f, 10f), new Vector2(60f, 80f), new Vector2(150f, 20f)]);
            Label = Child<Text>("label");
            Label.RectTransform.Stretch();
            Label.Value = "12";
            Label.Alignment = TextAnchor.MiddleCenter;
        }

        public Canvas Canvas { get; }

        public Transform Group { get; }

        public RectTransform Panel { get; }

        public Image Bar { get; }

        public Image Dial { get; }

        public UILineRenderer Line { get; }

        public Text Label { get; }

        /// <summary>
        /// Reads Panel, so the constructor must set Panel before it makes any child.
        /// </summary>
        private T Child<T>(string name)
            where T : Graphic, new() => new GameObject(name, Panel.Transform).AddComponent<T>();
    }
}
