using Platform.Mathematics;

namespace Platform.Animation;

/// <summary>
/// Moves one part of the pose of the object at <see cref="Path"/> (below the animator's object, "" for the
/// object itself) from <see cref="From"/> to <see cref="To"/>, starting <see cref="Start"/> seconds into the
/// clip and lasting <see cref="Duration"/> seconds, eased by <see cref="Ease"/>.
/// </summary>
public sealed record PoseTween(string Path, PoseProperty Property, Vector3 From, Vector3 To, float Start, float Duration, Ease Ease = Ease.InOutQuad);
