using Platform.Core;
using Platform.Logging;
using Platform.Mathematics;
using Platform.Rendering;
using Platform.Simulation;

namespace Quendral.Softy;

/// <summary>
/// One rigid piece of a soft body. It is welded to its neighbours when its shape is created and can be broken
/// off: it then leaves the shape, turns fully dynamic and gets a small upward kick.
/// </summary>
public class SoftyFragment : Behaviour
{
    public Body? body;

    /// <summary>Strength of the upward kick when the piece breaks off (not a joint limit).</summary>
    public float breakForce = 2f;

    public Renderer? renderer;

    public SoftyJointConfig? jointConfig;

    [NonSerialized]
    public SoftyShape? softyShape;

    /// <summary>Every weld this fragment takes part in, whichever side made it.</summary>
    [NonSerialized]
    public List<SoftyJoint> joints = [];

    public SoftyBreakArgEvent OnBreak = new();

    public Body? Body => body;

    public bool IsConnected => joints.Count > 0;

    public SoftyShape? SoftyShape => softyShape;

    /// <summary>Breaks this fragment off: every weld ends, the piece leaves its parent, turns dynamic and is kicked upward.</summary>
    public void BreakAllJoints()
    {
        if (!IsConnected)
        {
            return;
        }

        Transform.SetParent(null, true);
        TogglePhysic(true);
        if (body is not null && EngineObject.Exists(body))
        {
            body.AddExplosionForce(breakForce, Transform.Position, 1f, 1f, ForceMode.VelocityChange);
        }

        foreach (var weld in joints)
        {
            weld.BreakConnection();
        }

        joints.Clear();
        OnBreak.Invoke(this);
    }

    public void ConnectToSoftyFragment(SoftyFragment other)
    {
        var weld = CreateSoftyJoint(other);
        AddJoint(weld);
        other.AddJoint(weld);
    }

    public void ConnectToSoftyFragments(List<SoftyFragment> others)
    {
        if (others is null)
        {
            Log.Error($"Fragment '{GameObject.Name}' was given no list of fragments to weld to.");
            return;
        }

        foreach (var other in others)
        {
            ConnectToSoftyFragment(other);
        }
    }

    public void AddJoint(SoftyJoint joint) => joints.Add(joint);

    public bool HasConnection(SoftyFragment other)
    {
        foreach (var weld in joints)
        {
            if (weld.HasConnection(this, other))
            {
                return true;
            }
        }

        return false;
    }

    public void ConnectToSoftyShape(SoftyShape softy) => softyShape = softy;

    /// <summary>Tints this fragment's own material instance; the shared material stays as it is.</summary>
    public void SetColor(Color color)
    {
        if (renderer?.Material is { } own)
        {
            own.Color = color;
        }
    }

    public void SetMaterial(Material material)
    {
        if (renderer is not null)
        {
            renderer.SharedMaterial = material;
        }
    }

    public Renderer? GetRenderer() => renderer;

    public bool HasMaterialTexture() => renderer?.SharedMaterial?.MainTexture is not null;

    private void TogglePhysic(bool active)
    {
        if (body is not null && EngineObject.Exists(body))
        {
            body.IsKinematic = !active;
        }
    }

    private SoftyJoint CreateSoftyJoint(SoftyFragment other) => new(this, other, jointConfig);
}
