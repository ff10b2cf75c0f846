/// <summary>One stroke of the multi-stroke pad: a copy of its points in canvas units.</summary>
public readonly struct UILinePath
{
    public UILinePath(List<Vector2> path) => Path = path ?? [];

    public List<Vector2> Path { get; }
}
