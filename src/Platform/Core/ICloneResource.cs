namespace Platform.Core;

/// <summary>
/// A resource that an object copy must not share with its original (a material, for instance): when a
/// component field refers to one, the cloner stores <see cref="CloneResource"/>'s result in the copy.
/// </summary>
public interface ICloneResource
{
    object CloneResource();
}
