using Platform.Mathematics;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>A coloured, optionally textured rectangle; filled images show only part of it.</summary>
public sealed class Image : Graphic
{
    private const float TopAngle = MathF.PI / 2f;
    private ImageType type = ImageType.Simple;
    private FillMethod fillMethod = FillMethod.Horizontal;
    private FillOrigin fillOrigin = FillOrigin.Left;
    private float fillAmount = 1f;
    private bool fillClockwise = true;

    public Texture2D? Texture { get; set; }

    public ImageType Type
    {
        get => type;
        set => SetContent(ref type, value);
    }

    public FillMethod FillMethod
    {
        get => fillMethod;
        set => SetContent(ref fillMethod, value);
    }

    /// <summary>Horizontal fills start Left or Right, vertical ones Bottom or Top; a radial one starts at the side given (Top by default, as a clock).</summary>
    public FillOrigin FillOrigin
    {
        get => fillOrigin;
        set => SetContent(ref fillOrigin, value);
    }

    public float FillAmount
    {
        get => fillAmount;
        set => SetContent(ref fillAmount, value);
    }

    /// <summary>Radial fills turn clockwise when true.</summary>
    public bool FillClockwise
    {
        get => fillClockwise;
        set => SetContent(ref fillClockwise, value);
    }

    internal override Texture2D? MainTexture => Texture;

    // The fill's accessors for tweens, made once, so a bar eased to a new value every frame allocates nothing.
    internal Func<float> FillGetter => field ??= () => FillAmount;

    internal Action<float> FillSetter => field ??= v => FillAmount = v;

    /// <summary>Whether the image, drawn, leaves nothing beneath it visible: opaque, plain and over the whole screen.</summary>
    internal bool CoversScreen(int width, int height, int pass)
    {
        if (Texture is not null && !ReferenceEquals(Texture, Texture2D.White))
        {
            return false;
        }

        // A plain image hides at most its one whole rectangle.
        Span<Rect> hidden = stackalloc Rect[2];
        return HiddenUnder(hidden, pass) > 0
            && hidden[0].XMin <= 0f && hidden[0].YMin <= 0f && hidden[0].XMax >= width && hidden[0].YMax >= height;
    }

    /// <summary>
    /// Where the image, drawn, surely paints every pixel opaque, in screen pixels (y up): its whole rectangle when plain,
    /// else the bands of its texture that are opaque edge to edge (a rounded rectangle's cross, its corners left out).
    /// Writes none, one or two rectangles into <paramref name="into"/> and returns how many; none unless the image is
    /// drawn whole, opaque, without a material and square to the screen.
    /// </summary>
    internal int HiddenUnder(Span<Rect> into, int pass)
    {
        if (Material is not null || (Type != ImageType.Simple && FillAmount < 1f) || DrawColor.A != 255)
        {
            return 0;
        }

        Span<Vector2> c = stackalloc Vector2[4];
        RectTransform.GetScreenCorners(c, pass);
        if (c[0].X != c[1].X || c[2].X != c[3].X || c[0].Y != c[3].Y || c[1].Y != c[2].Y)
        {
            return 0;
        }

        float x0 = c[0].X, width = c[2].X - x0, y0 = c[0].Y, height = c[1].Y - y0;
        var bands = Texture is null || ReferenceEquals(Texture, Texture2D.White) ? new Vector4(0f, 1f, 0f, 1f) : Texture.OpaqueBands;
        int n = 0;
        if (bands.Y > bands.X)
        {
            into[n++] = Normalised(x0 + (width * bands.X), y0, x0 + (width * bands.Y), y0 + height);
        }

        if (bands.W > bands.Z && (bands.X > 0f || bands.Y < 1f || n == 0))
        {
            into[n++] = Normalised(x0, y0 + (height * bands.Z), x0 + width, y0 + (height * bands.W));
        }

        return n;
    }

    // A mirrored image has its corners the other way round; the rectangle is the same.
    private static Rect Normalised(float xa, float ya, float xb, float yb) =>
        Rect.MinMax(MathF.Min(xa, xb), MathF.Min(ya, yb), MathF.Max(xa, xb), MathF.Max(ya, yb));

    internal override void Populate(UIMeshBuffer buffer, Rect local)
    {
        var color = DrawColor;
        float fill = Mathx.Clamp01(FillAmount);
        if (Type == ImageType.Simple || fill >= 1f)
        {
            buffer.Quad(local, local, color);
            return;
        }

        if (fill <= 0f)
        {
            return;
        }

        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                float w = local.Width * fill;
                buffer.Quad(FillOrigin == FillOrigin.Right ? new Rect(local.XMax - w, local.Y, w, local.Height) : new Rect(local.X, local.Y, w, local.Height), local, color);
                break;
            case FillMethod.Vertical:
                float h = local.Height * fill;
                buffer.Quad(FillOrigin == FillOrigin.Top ? new Rect(local.X, local.YMax - h, local.Width, h) : new Rect(local.X, local.Y, local.Width, h), local, color);
                break;
            case FillMethod.Radial360:
                Radial(buffer, local, fill, color);
                break;
        }
    }

    // A fan from the centre through the rectangle's edge: the sweep's ends plus every corner inside it, so
    // each triangle's outer edge lies on one side of the rectangle and the fan covers exactly the swept part.
    private void Radial(UIMeshBuffer buffer, Rect local, float fill, Color32 color)
    {
        var centre = local.Center;
        float hw = local.Width * 0.5f;
        float hh = local.Height * 0.5f;
        float start = FillOrigin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Bottom => -TopAngle,
            FillOrigin.Left => MathF.PI,
            _ => TopAngle,
        };
        float sweep = MathF.Tau * fill;
        float direction = FillClockwise ? -1f : 1f;
        float cornerAngle = MathF.Atan2(hh, hw);
        Span<float> corners = [cornerAngle, MathF.PI - cornerAngle, MathF.PI + cornerAngle, MathF.Tau - cornerAngle];
        Span<float> steps = stackalloc float[6];
        int n = 0;
        steps[n++] = 0f;
        for (int i = 0; i < 4; i++)
        {
            // How far along the sweep (0..sweep) this corner lies.
            float along = Mathx.Repeat((corners[i] - start) * direction, MathF.Tau);
            if (along > 0f && along < sweep)
            {
                steps[n++] = along;
            }
        }

        steps[n++] = sweep;
        steps[..n].Sort();
        var previous = EdgePoint(centre, hw, hh, start);
        for (int i = 1; i < n; i++)
        {
            var next = EdgePoint(centre, hw, hh, start + (direction * steps[i]));
            buffer.Triangle(centre, previous, next, UIMeshBuffer.Uv(centre, local), UIMeshBuffer.Uv(previous, local), UIMeshBuffer.Uv(next, local), color);
            previous = next;
        }
    }

    private static Vector2 EdgePoint(Vector2 centre, float hw, float hh, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
        return centre + (d * MathF.Min(tx, ty));
    }
}
