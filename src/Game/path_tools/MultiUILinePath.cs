/// <summary>Every stroke on a multi-stroke pad, in the order the strokes were begun.</summary>
public class MultiUILinePath
{
    public List<UILinePath> All { get; } = [];
}
