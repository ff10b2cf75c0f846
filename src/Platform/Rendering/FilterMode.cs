namespace Platform;

public enum FilterMode
{
    Point,
    Bilinear,
}
