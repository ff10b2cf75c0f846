namespace Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>The collider the current press landed on, until the release; the picking is the input's (<see cref="ColliderPointer"/>).</summary>
    public Collider? PressedCollider => Engine.GetModule<ColliderPointer>()?.PressedCollider;
}
