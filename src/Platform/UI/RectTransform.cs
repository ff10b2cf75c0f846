using Platform.Core;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// A UI rectangle placed in its parent's rectangle by anchors (fractions of the parent), a pivot (fraction of
/// itself), a size delta and an anchored position, turned and scaled by its object's transform (rotation about
/// z, scale x/y). Its local space has the origin at the pivot, in canvas units. The same placement serves
/// drawing and hit testing. The rectangle of a canvas's own object is the whole screen in canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchors' span (with equal anchors: the size itself).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            if (IsCanvasRoot(out var canvas))
            {
                float s = canvas!.ScaleFactor;
                return new Rect(0f, 0f, Screen.Width / s, Screen.Height / s);
            }

            var size = SizeIn(ParentRectOrScreen());
            return new Rect(-Pivot * size, size);
        }
    }

    public Vector2 Size => Rect.Size;

    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            while (p is not null)
            {
                var rt = p.GameObject.GetComponent<RectTransform>();
                if (rt is not null)
                {
                    return rt;
                }

                p = p.Parent;
            }

            return null;
        }
    }

    /// <summary>The canvas this rectangle is drawn on (the nearest one up the tree), or null.</summary>
    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>(true);

    /// <summary>Local space to screen pixels (row form: p' = p × M).</summary>
    public Matrix3x2 LocalToScreenMatrix
    {
        get
        {
            if (IsCanvasRoot(out var canvas))
            {
                return Matrix3x2.CreateScale(canvas!.ScaleFactor);
            }

            var parent = ParentRect;
            var parentRect = parent?.Rect ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
            var parentMatrix = parent?.LocalToScreenMatrix ?? Matrix3x2.Identity;
            var aMin = parentRect.NormalizedToPoint(AnchorMin);
            var aMax = parentRect.NormalizedToPoint(AnchorMax);
            var pivotInParent = aMin + ((aMax - aMin) * Pivot) + AnchoredPosition;
            var scale = Transform.LocalScale;
            var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(ZAngle(Transform.LocalRotation)) * Matrix3x2.CreateTranslation(pivotInParent);
            return local * parentMatrix;
        }
    }

    /// <summary>
    /// The pivot's place in the parent rectangle's local space (origin at the parent's pivot), in the parent's
    /// units: the anchors' reference point plus <see cref="AnchoredPosition"/>. Setting it moves the rectangle by
    /// its anchored position, whatever its anchors; (0, 0) puts its pivot on the parent's. A canvas's own
    /// rectangle is the screen and cannot be moved.
    /// </summary>
    public Vector2 LocalPosition
    {
        get => IsCanvasRoot(out _) ? Vector2.Zero : AnchorReference() + AnchoredPosition;
        set
        {
            if (IsCanvasRoot(out _))
            {
                throw new InvalidOperationException("A canvas's own rectangle is the screen and cannot be moved.");
            }

            AnchoredPosition = value - AnchorReference();
        }
    }

    /// <summary>Where the pivot is on screen, in pixels (y up); setting it moves the rectangle there by its anchored position.</summary>
    public Vector2 ScreenPosition
    {
        get => LocalToScreenPoint(Vector2.Zero);
        set
        {
            var parentMatrix = ParentRect?.LocalToScreenMatrix ?? Matrix3x2.Identity;
            if (!Matrix3x2.Invert(parentMatrix, out var inverse))
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot be placed on the screen: its parent rectangle is squashed flat.");
            }

            LocalPosition = Vector2.Transform(value, inverse);
        }
    }

    /// <summary>The rectangle's axis-aligned bounds on screen, in pixels.</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return new Rect(min, max - min);
        }
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, LocalToScreenMatrix);

    /// <summary>Screen pixels to local space; false when the rectangle is squashed flat.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(LocalToScreenMatrix, out var inverse))
        {
            local = default;
            return false;
        }

        local = Vector2.Transform(screen, inverse);
        return true;
    }

    /// <summary>Screen pixels to local space measured from the rectangle's lower-left corner (as a polyline in it takes its points).</summary>
    public bool ScreenToRectPoint(Vector2 screen, out Vector2 fromLowerLeft)
    {
        bool ok = ScreenToLocalPoint(screen, out var local);
        fromLowerLeft = local - Rect.Min;
        return ok;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocalPoint(screen, out var local) && Rect.Contains(local);

    /// <summary>Corners on screen: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        var m = LocalToScreenMatrix;
        var r = Rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>Anchors at the parent's corners and no size delta: fills the parent.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// Moves the object under <paramref name="parent"/>; with <paramref name="keepScreenPosition"/> its pivot stays
    /// where it is on screen (its anchored position changes), otherwise its anchored position is kept. Local
    /// rotation and scale are kept either way.
    /// </summary>
    public void SetParent(Transform? parent, bool keepScreenPosition)
    {
        var screen = ScreenPosition;
        Transform.SetParent(parent, false);
        if (keepScreenPosition)
        {
            ScreenPosition = screen;
        }
    }

    /// <summary>Places the rectangle by anchors, pivot, position and size in one call.</summary>
    public void Set(Vector2 anchor, Vector2 pivot, Vector2 anchoredPosition, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
    }

    internal static float ZAngle(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X);
    }

    private bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = GameObject.GetComponent<Canvas>();
        return canvas is not null && ParentRect is null;
    }

    private Vector2 AnchorReference()
    {
        var parentRect = ParentRectOrScreen();
        var aMin = parentRect.NormalizedToPoint(AnchorMin);
        var aMax = parentRect.NormalizedToPoint(AnchorMax);
        return aMin + ((aMax - aMin) * Pivot);
    }

    private Rect ParentRectOrScreen() => ParentRect?.Rect ?? new Rect(0f, 0f, Screen.Width, Screen.Height);

    private Vector2 SizeIn(Rect parent) => ((AnchorMax - AnchorMin) * parent.Size) + SizeDelta;
}
