using System.Globalization;
using Platform.Raylib;

namespace Desktop;

/// <summary>
/// Test runs only: from a given frame the pointer is the real mouse again, and once a named UI object is on
/// top under its own middle and has kept still for half a second, a line says where it is in the window's
/// pixels (from the top-left, as the display counts them), so a test can click it from outside the game.
/// </summary>
public sealed class DeviceClickTarget(int frame, string name)
{
    /// <summary>What the line starts with: "device click target NAME at X Y; window at X Y; each click read: True".</summary>
    public const string LinePrefix = "device click target ";

    private const int StillFrames = 30;

    private Vector2 last = new(float.NaN);
    private int still;
    private bool reported;

    public int Frame { get; } = frame;

    public string Name { get; } = name;

    /// <summary>"frame name", or null with <paramref name="error"/> set to one sentence.</summary>
    public static DeviceClickTarget? TryParse(string text, out string? error)
    {
        error = null;
        string[] parts = text.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int frame) || frame < 0)
        {
            error = $"\"{text}\" is not \"frame objectName\".";
            return null;
        }

        return new DeviceClickTarget(frame, parts[1]);
    }

    /// <summary>Runs before each frame.</summary>
    public void Before(int frameNow, InputModule input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (frameNow < Frame || reported)
        {
            return;
        }

        if (frameNow == Frame)
        {
            input.ClearSimulatedPointer();
        }

        var target = GameObject.Find(Name)?.GetComponent<RectTransform>();
        var ui = Engine.Current?.GetModule<UIModule>();
        if (target is null || ui is null || !target.GameObject.ActiveInHierarchy)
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

        reported = true;
        bool eachClick = input.Backend is RaylibInputBackend { ReadsEachClick: true };
        var window = Raylib_cs.Raylib.GetWindowPosition();
        Log.Info($"{LinePrefix}{Name} at {MathF.Round(centre.X)} {MathF.Round(Screen.Height - centre.Y)}; window at {window.X} {window.Y}; each click read: {eachClick}");
    }
}
