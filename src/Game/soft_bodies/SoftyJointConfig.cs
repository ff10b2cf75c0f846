namespace Quendral.Softy;

/// <summary>Settings of every weld a fragment makes: whether the welded pair collides, and how much load breaks it.</summary>
[AssetMenu("GameData/Config/SoftyJointConfig", "SoftyJointConfig")]
public sealed class SoftyJointConfig
{
    public bool enableSelfCollision;

    public bool enablePreprocessing;

    /// <summary>Without it a weld gets no limits and holds whatever the load.</summary>
    public bool canBreak = true;

    public float breakForce = 250f;

    public float breakTorque = 250f;
}
