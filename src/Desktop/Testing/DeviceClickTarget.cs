using System.Globalization;
using Platform.Core;
using Platform.Logging;
using Platform.Raylib;
using Platform.Rendering;
using Platform.UI;
using Platform.UserInput;

namespace Desktop;

/// <summary>
/// Test runs only: from a given frame the pointer is the real mouse again, and for each named UI object in
/// turn, once it is on top under its own middle and has kept still for half a second, a line says where it is
/// in the window's pixels (from the top-left, as the display counts them), so a test can click it from outside
/// the game. An object after the first counts only as a new copy, made after the one before it was reported
/// (the next scene's, when the click on the one before changes the scene).
/// </summary>
public sealed class DeviceClickTarget(int frame, IReadOnlyList<string> names)
{
    /// <summary>What the line starts with: "device click target NAME at X Y; window at X Y; each click read: True".</summary>
    public const string LinePrefix = "device click target ";

    private const int StillFrames = 30;

    private Vector2 last = new(float.NaN);
    private int still;
    private int next;
    private GameObject? stale;

    public int Frame { get; } = frame;

    public IReadOnlyList<string> Names { get; } = names;

    /// <summary>"frame name name ...", or null with <paramref name="error"/> set to one sentence.</summary>
    public static DeviceClickTarget? TryParse(string text, out string? error)
    {
        error = null;
        string[] parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
        {
            error = $"\"{text}\" is not \"frame objectName ...\".";
            return null;
        }

        return new DeviceClickTarget(frame, parts[1..]);
    }

    /// <summary>Runs before each frame.</summary>
    public void Before(int frameNow, InputModule input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (frameNow < Frame || next >= Names.Count)
        {
            return;
        }

        if (frameNow == Frame)
        {
            input.ClearSimulatedPointer();
        }

        string name = Names[next];
        var target = GameObject.Find(name)?.GetComponent<RectTransform>();
        var ui = Engine.Current?.GetModule<UIModule>();
        if (target is null || ui is null || !target.GameObject.ActiveInHierarchy || ReferenceEquals(target.GameObject, stale))
        {
            still = 0;
            return;
        }

        var centre = target.ScreenRect.Center;
        bool onTop = ui.Raycast(centre) is { } hit && (ReferenceEquals(hit.GameObject, target.GameObject) || hit.Transform.IsChildOf(target.Transform));
        still = onTop && Vector2.Distance(centre, last) < 0.5f ? still + 1 : 0;
        last = centre;
        if (still < StillFrames)
        {
            return;
        }

        next++;
        still = 0;
        last = new Vector2(float.NaN);
        stale = next < Names.Count ? GameObject.Find(Names[next]) : null;
        bool eachClick = input.Backend is RaylibInputBackend { ReadsEachClick: true };
        var window = Raylib_cs.Raylib.GetWindowPosition();
        Log.Info($"{LinePrefix}{name} at {MathF.Round(centre.X)} {MathF.Round(Screen.Height - centre.Y)}; window at {window.X} {window.Y}; each click read: {eachClick}");
    }
}
