using Platform.Core;
using Platform.Logging;

namespace MeshOperations;

/// <summary>
/// Lays a swept mesh behind its moving object: every frame, once the object has moved at least
/// <see cref="spacing"/> since the position recorded last, a section is added at the object's full pose; while
/// the recorded length has reached <see cref="maxLength"/>, the oldest section is dropped (one per frame). The
/// swept mesh is a separate top-level object, so the trail stays where it was laid.
/// </summary>
public sealed class Extruder : Behaviour
{
    /// <summary>The template of the swept mesh to make, as set with the scene; its root carries an <see cref="MeshOperations.ExtrudedMesh"/>.</summary>
    public Template? extrudedMeshTemplate;

    /// <summary>Least distance, in world units, moved before a new section is laid.</summary>
    public float spacing;

    /// <summary>Recorded length at which the oldest section is dropped.</summary>
    public float maxLength = 100f;

    /// <summary>Whether the per-frame work runs at all.</summary>
    public bool update = true;

    // Run-time state: a copy of this component starts a trail of its own.
    [NonSerialized]
    private Vector3? _lastPoint;
    [NonSerialized]
    private Transform? _transform;
    [NonSerialized]
    private LinkedList<ExtrudedSection> _extrusionSections = new();
    [NonSerialized]
    private float _length;
    [NonSerialized]
    private ExtrudedMesh? _extrudedMesh;

    // Reused when the oldest section is dropped and a new one laid in the same frame.
    [NonSerialized]
    private LinkedListNode<ExtrudedSection>? _spareNode;

    /// <summary>The recorded length: distance moved for each section laid, less the gaps of sections dropped.</summary>
    public float Length => _length;

    /// <summary>The live list of sections in world space, oldest first (not a copy).</summary>
    public LinkedList<ExtrudedSection> ExtrudedSections => _extrusionSections;

    /// <summary>The swept mesh made from the template; null when there was no template.</summary>
    public ExtrudedMesh? ExtrudedMesh => _extrudedMesh;

    /// <summary>
    /// The section whose position is nearest to <paramref name="position"/>, every section measured; the oldest
    /// wins among equals. Null for an empty trail.
    /// </summary>
    public LinkedListNode<ExtrudedSection>? GetNearestSection(Vector3 position)
    {
        LinkedListNode<ExtrudedSection>? nearest = null;
        float best = float.PositiveInfinity;
        for (var node = _extrusionSections.First; node is not null; node = node.Next)
        {
            float d = Vector3.DistanceSquared(node.Value.Position, position);
            if (nearest is null || d < best)
            {
                nearest = node;
                best = d;
            }
        }

        return nearest;
    }

    /// <summary>Index (oldest = 0) of the section nearest to <paramref name="position"/>, or −1 for an empty trail.</summary>
    public int GetNearestSectionIndex(Vector3 position)
    {
        var node = GetNearestSection(position);
        return node is null ? -1 : GetIndexOfSection(node.Value);
    }

    /// <summary>Index (oldest = 0) of the first stored section equal to <paramref name="section"/>, or −1.</summary>
    public int GetIndexOfSection(ExtrudedSection section)
    {
        int index = 0;
        for (var node = _extrusionSections.First; node is not null; node = node.Next)
        {
            if (node.Value.Equals(section))
            {
                return index;
            }

            index++;
        }

        return -1;
    }

    /// <summary>Empties the trail and destroys the swept mesh's object and then this object (at the end of the frame).</summary>
    public void DestroyAll()
    {
        _extrusionSections.Clear();
        if (Exists(_extrudedMesh))
        {
            Destroy(_extrudedMesh!.GameObject);
        }

        Destroy(GameObject);
    }

    protected override void Awake()
    {
        _transform = Transform;
        _extrusionSections = new LinkedList<ExtrudedSection>();
        if (extrudedMeshTemplate is null)
        {
            Log.Error($"The trail extruder on '{GameObject.Name}' has no swept-mesh template, so it lays nothing.");
            return;
        }

        var instance = Instantiate(extrudedMeshTemplate, _transform.Position, Quaternion.Identity);
        _extrudedMesh = instance.GetComponent<ExtrudedMesh>();
        if (_extrudedMesh is null)
        {
            Log.Error($"The trail template '{extrudedMeshTemplate.Name}' of '{GameObject.Name}' carries no swept mesh, so it lays nothing.");
        }
    }

    protected override void Update()
    {
        if (!update || _transform is null || !Exists(_extrudedMesh))
        {
            return;
        }

        UpdateExtrusions();
        HandleTailErasure();
    }

    private void UpdateExtrusions()
    {
        var p = _transform!.Position;
        if (_lastPoint is { } last)
        {
            float d = Vector3.Distance(last, p);

            // A standing object lays nothing, also with no spacing, so a parked trail does not fill up with
            // zero-length sections that its length can never push out.
            if (d < spacing || d <= 0f)
            {
                return;
            }

            AddNewExtrusionFromLast(d);
        }

        _lastPoint = p;
    }

    private void HandleTailErasure()
    {
        if (_length >= maxLength)
        {
            RemoveExtrusionFromFirst();
        }
    }

    private void AddNewExtrusionFromLast(float distance)
    {
        var section = new ExtrudedSection(_transform!.LocalToWorldMatrix);
        var node = _spareNode;
        _spareNode = null;
        if (node is null || node.List is not null)
        {
            _extrusionSections.AddLast(section);
        }
        else
        {
            node.Value = section;
            _extrusionSections.AddLast(node);
        }

        _extrudedMesh!.AddExtrusionFromLast(_transform);
        _length += distance;
    }

    private void RemoveExtrusionFromFirst()
    {
        var oldest = _extrusionSections.First;
        if (oldest is null)
        {
            return;
        }

        float gap = oldest.Next is { } next ? Vector3.Distance(oldest.Value.Position, next.Value.Position) : 0f;
        _extrusionSections.Remove(oldest);
        _spareNode = oldest;
        _extrudedMesh!.RemoveExtrusionFromFirst();
        _length -= gap;
    }
}
