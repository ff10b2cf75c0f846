using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Platform.Simulation;

/// <summary>Writes bodies' poses into the simulation and counts the shapes each write moves.</summary>
internal sealed class PoseWriter
{
    /// <summary>Shapes moved by pose writes to bodies (a layout, a teleport, a kinematic move) since the world was made.</summary>
    public long ShapeMoveCount { get; private set; }

    /// <summary>
    /// Writes a whole pose with one move of the body's shapes: each of Jitter's pose setters re-boxes every shape
    /// in the tree, so setting orientation and position apart moves a wheel of 80 shapes twice.
    /// </summary>
    public void SetPose(RigidBody r, JVector position, JQuaternion orientation)
    {
        ShapeMoveCount += r.Shapes.Count;
        r.Data.Orientation = orientation;
        r.Position = position;
    }
}
