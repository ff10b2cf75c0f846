using Platform.Core;
using Platform.UI;

namespace Content.Scenes;

/// <summary>
/// The showcase's stops: each exhibit stands at a z of its own along the stage, and the camera moves from one
/// stop to the next with the arrow buttons. Interface that belongs to one stop (a drawing pad, a button) is shown
/// only there, so the pads of different toolkits never lie on top of each other.
/// </summary>
public sealed class ShowcaseStations : Behaviour
{
    public Transform? cameraTransform;

    public float[] stationZ = [];

    public string[] names = [];

    /// <summary>Per stop, the interface shown only there (or null).</summary>
    public GameObject?[] stationUi = [];

    public Text? label;

    [NonSerialized]
    private int current;

    public int Current => current;

    public void Next() => Show(current + 1);

    public void Previous() => Show(current - 1);

    /// <summary>Moves to stop <paramref name="index"/> (wrapping around both ends).</summary>
    public void Show(int index)
    {
        int count = stationZ.Length;
        if (count == 0)
        {
            return;
        }

        current = ((index % count) + count) % count;
        if (cameraTransform is not null)
        {
            var p = cameraTransform.Position;
            cameraTransform.Position = new Vector3(p.X, p.Y, stationZ[current]);
        }

        for (int i = 0; i < stationUi.Length; i++)
        {
            stationUi[i]?.SetActive(i == current);
        }

        if (label is not null && current < names.Length)
        {
            label.Value = names[current];
        }
    }

    protected override void Start() => Show(current);
}
