namespace Platform.Core;

/// <summary>
/// Base of the shared configuration and state objects that content creates and components hold by
/// reference. They are plain objects made with <c>new</c> and live for the whole run.
/// </summary>
public abstract class DataAsset
{
    protected DataAsset() => Name = GetType().Name;

    public string Name { get; set; }

    public override string ToString() => Name;
}
