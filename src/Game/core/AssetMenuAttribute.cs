/// <summary>Where a data asset appears in the editor's create menu, and the name a new asset gets.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetMenuAttribute(string path, string defaultName) : Attribute
{
    public string Path { get; } = path;

    public string DefaultName { get; } = defaultName;
}
