using Platform.Core;
using Platform.Mathematics;

namespace Quendral.Softy;

/// <summary>
/// Paints a shape's fragments along a gradient by their rank along world x (or y): the first gets the
/// gradient's start, the last (n − 1) ÷ n of the way along. Fragments whose material has a texture keep
/// their colour.
/// </summary>
public class SoftyShapeColorizer : Behaviour
{
    public SoftyShape? softyShape;

    public Gradient? gradient;

    public bool orderByY;

    public bool updateEachFrame;

    // Reused between repaints, so a shape painted every frame allocates nothing.
    [NonSerialized]
    private SoftyFragment[] order = [];

    [NonSerialized]
    private SoftyFragment[] scratch = [];

    [NonSerialized]
    private float[] keys = [];

    [NonSerialized]
    private float[] scratchKeys = [];

    protected override void Start() => SetupFragmentColors();

    protected override void Update()
    {
        if (updateEachFrame)
        {
            SetupFragmentColors();
        }
    }

    private void SetupFragmentColors()
    {
        if (softyShape is null || gradient is null)
        {
            return;
        }

        var fragments = softyShape.Fragments;
        int n = fragments.Count;
        if (order.Length < n)
        {
            int size = Math.Max(n, order.Length * 2);
            order = new SoftyFragment[size];
            scratch = new SoftyFragment[size];
            keys = new float[size];
            scratchKeys = new float[size];
        }

        for (int i = 0; i < n; i++)
        {
            var fragment = fragments[i];
            order[i] = fragment;
            var position = fragment.Transform.Position;
            keys[i] = orderByY ? position.Y : position.X;
        }

        StableSort(0, n);
        for (int i = 0; i < n; i++)
        {
            var fragment = order[i];
            if (!fragment.HasMaterialTexture())
            {
                fragment.SetColor(gradient.Evaluate(i / (float)n));
            }
        }

        Array.Clear(order, 0, n);
        Array.Clear(scratch, 0, n);
    }

    // A merge sort: equal keys keep their list order, which the array sort of the runtime does not promise.
    private void StableSort(int start, int end)
    {
        if (end - start < 2)
        {
            return;
        }

        int middle = (start + end) / 2;
        StableSort(start, middle);
        StableSort(middle, end);
        int left = start;
        int right = middle;
        int write = start;
        while (left < middle || right < end)
        {
            bool takeLeft = right >= end || (left < middle && keys[left] <= keys[right]);
            int from = takeLeft ? left++ : right++;
            scratch[write] = order[from];
            scratchKeys[write] = keys[from];
            write++;
        }

        Array.Copy(scratch, start, order, start, end - start);
        Array.Copy(scratchKeys, start, keys, start, end - start);
    }
}
