using Platform.Core;

namespace Platform.Rendering;

/// <summary>
/// Something a camera draws. Its materials are shared (<see cref="SharedMaterials"/>) unless one is read
/// through <see cref="Material"/>/<see cref="Materials"/>, which gives the renderer its own copy, kept until
/// the renderer is destroyed.
/// </summary>
public abstract class Renderer : Behaviour
{
    // Stored off by one, so a fresh or copied renderer is off the render module's list without an initializer.
    [NonSerialized]
    private int renderSlotPlusOne;

    private Material?[] materials = [];
    private bool[] owned = [];

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
        set
        {
            EnsureSlots(1);
            ReplaceSlot(0, value);
        }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            for (int i = value.Length; i < materials.Length; i++)
            {
                ReplaceSlot(i, null);
            }

            Array.Resize(ref materials, value.Length);
            Array.Resize(ref owned, value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                ReplaceSlot(i, value[i]);
            }
        }
    }

    /// <summary>This renderer's own instance of the first material (made as a copy on first read).</summary>
    public Material? Material
    {
        get => materials.Length > 0 ? Instance(0) : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own instances of all its materials.</summary>
    public Material?[] Materials
    {
        get
        {
            var result = new Material?[materials.Length];
            for (int i = 0; i < materials.Length; i++)
            {
                result[i] = Instance(i);
            }

            return result;
        }
    }

    public int MaterialCount => materials.Length;

    /// <summary>
    /// The world-space axis-aligned box around what the renderer draws. A renderer with nothing to draw (or whose
    /// extent is only known to the backend, like text) gives an empty box at its object's position.
    /// </summary>
    public virtual Bounds Bounds => new(Transform.Position, Vector3.Zero);

    /// <summary>Whether the renderer can be drawn (enabled on an active object).</summary>
    public bool IsVisible => IsActiveAndEnabled;

    internal ReadOnlySpan<Material?> MaterialSpan => materials;

    /// <summary>Where the render module keeps this renderer while it is switched on; -1 while it is off.</summary>
    internal int RenderSlot
    {
        get => renderSlotPlusOne - 1;
        set => renderSlotPlusOne = value + 1;
    }

    internal abstract void Collect(RenderCollector collector, Camera camera);

    protected internal override void OnEnable() => RenderModule.For(Engine.RequireCurrent()).Add(this);

    protected internal override void OnDisable() => Engine.Current?.GetModule<RenderModule>()?.Remove(this);

    protected internal override void OnDestroy()
    {
        for (int i = 0; i < materials.Length; i++)
        {
            ReplaceSlot(i, null);
        }
    }

    private Material? Instance(int index)
    {
        var m = materials[index];
        if (m is null || owned[index])
        {
            return m;
        }

        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        materials[index] = copy;
        owned[index] = true;
        return copy;
    }

    private void EnsureSlots(int count)
    {
        if (materials.Length < count)
        {
            Array.Resize(ref materials, count);
            Array.Resize(ref owned, count);
        }
    }

    private void ReplaceSlot(int index, Material? value)
    {
        if (owned[index] && !ReferenceEquals(materials[index], value))
        {
            materials[index]?.Dispose();
        }

        materials[index] = value;
        owned[index] = false;
    }
}
