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
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 sizeDelta = new(100f, 100f);
    private Vector2 anchoredPosition;

    // The placement is kept until something it was worked out from changes: this rectangle's own values, its
    // object's pose (which also moves when a parent is changed or moved), the parent rectangle's placement, the
    // components on the objects (a rectangle or a canvas added or removed), the screen's size or the canvas's
    // scale. Checking those is a handful of comparisons, where working the placement out walks up to the canvas.
    [NonSerialized]
    private bool placed;
    private int ownChanges;
    [NonSerialized]
    private int placedOwnChanges = -1;
    [NonSerialized]
    private int placedPose;
    [NonSerialized]
    private int placedComponents;
    [NonSerialized]
    private int placedParentChanges;
    [NonSerialized]
    private Vector2 placedScreen;
    [NonSerialized]
    private float placedScale;
    [NonSerialized]
    private RectTransform? parentRect;
    [NonSerialized]
    private Canvas? rootCanvas;
    [NonSerialized]
    private int checkedPass;
    private int changes;
    [NonSerialized]
    private bool inverted;
    [NonSerialized]
    private bool invertible;
    [NonSerialized]
    private int inverseChanges;
    [NonSerialized]
    private Matrix3x2 inverse;
    private Rect rect;
    private Matrix3x2 toScreen = Matrix3x2.Identity;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => Change(ref anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => Change(ref anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => pivot;
        set => Change(ref pivot, value);
    }

    /// <summary>Size beyond the anchors' span (with equal anchors: the size itself).</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set => Change(ref sizeDelta, value);
    }

    /// <summary>The pivot's offset from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set => Change(ref anchoredPosition, value);
    }

    /// <summary>The rectangle in local space (origin at the pivot).</summary>
    public Rect Rect
    {
        get
        {
            Place(0);
            return rect;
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
            Place(0);
            return toScreen;
        }
    }

    /// <summary>
    /// Counts the changes of this rectangle's placement (its local rectangle or where it is on screen), so a
    /// graphic can tell that what it built from them still holds.
    /// </summary>
    internal int PlacementChanges
    {
        get
        {
            Place(0);
            return changes;
        }
    }

    /// <summary>
    /// The placement as of this drawing <paramref name="pass"/>: a rectangle checked once in a pass is not checked
    /// again in it, as nothing moves while the UI draws. Pass 0 always checks.
    /// </summary>
    internal void GetPlacement(int pass, out Matrix3x2 localToScreen, out Rect local, out int placementChanges)
    {
        Place(pass);
        localToScreen = toScreen;
        local = rect;
        placementChanges = changes;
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
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local) => ScreenToLocalPoint(screen, out local, 0);

    internal bool ContainsScreenPoint(Vector2 screen, int pass) => ScreenToLocalPoint(screen, out var local, pass) && rect.Contains(local);

    private bool ScreenToLocalPoint(Vector2 screen, out Vector2 local, int pass)
    {
        // The pointer is tested against every target each frame; the inverse is kept with the placement.
        Place(pass);
        if (inverseChanges != changes || !inverted)
        {
            invertible = Matrix3x2.Invert(toScreen, out inverse);
            inverseChanges = changes;
            inverted = true;
        }

        if (!invertible)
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

        GetScreenCorners(corners, 0);
    }

    internal void GetScreenCorners(Span<Vector2> corners, int pass)
    {
        GetPlacement(pass, out var m, out var r, out _);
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
        Place(0);
        canvas = rootCanvas;
        return canvas is not null && parentRect is null;
    }

    private void Change(ref Vector2 field, Vector2 value)
    {
        if (field != value || float.IsNaN(value.X) || float.IsNaN(value.Y))
        {
            field = value;
            ownChanges++;
        }
    }

    private void Place(int pass)
    {
        if (pass != 0 && checkedPass == pass)
        {
            return;
        }

        var transform = Transform;
        var engine = GameObject.Engine;
        int pose = transform.Version;
        if (!placed || pose != placedPose || engine.ComponentChanges != placedComponents
            || (parentRect is not null && parentRect.IsDestroyed) || (rootCanvas is not null && rootCanvas.IsDestroyed))
        {
            parentRect = FindParentRect();
            rootCanvas = parentRect is null ? GameObject.GetComponent<Canvas>() : null;
            placedComponents = engine.ComponentChanges;
            placed = false;
        }

        Rect newRect;
        Matrix3x2 newMatrix;
        if (parentRect is not null)
        {
            parentRect.Place(pass);
            if (placed && pose == placedPose && ownChanges == placedOwnChanges && parentRect.changes == placedParentChanges)
            {
                checkedPass = pass;
                return;
            }

            placedParentChanges = parentRect.changes;
            newRect = Layout(parentRect.rect, parentRect.toScreen, transform, out newMatrix);
        }
        else
        {
            var screen = new Vector2(Screen.Width, Screen.Height);
            float scale = rootCanvas?.ScaleFactor ?? 1f;
            if (placed && pose == placedPose && ownChanges == placedOwnChanges && screen == placedScreen && scale == placedScale)
            {
                checkedPass = pass;
                return;
            }

            placedScreen = screen;
            placedScale = scale;
            if (rootCanvas is not null)
            {
                newRect = new Rect(0f, 0f, screen.X / scale, screen.Y / scale);
                newMatrix = Matrix3x2.CreateScale(scale);
            }
            else
            {
                newRect = Layout(new Rect(0f, 0f, screen.X, screen.Y), Matrix3x2.Identity, transform, out newMatrix);
            }
        }

        placedPose = pose;
        placedOwnChanges = ownChanges;
        placed = true;
        checkedPass = pass;
        if (newRect != rect || newMatrix != toScreen)
        {
            rect = newRect;
            toScreen = newMatrix;
            changes++;
        }
    }

    private Rect Layout(Rect parent, in Matrix3x2 parentMatrix, Transform transform, out Matrix3x2 matrix)
    {
        var size = SizeIn(parent);
        var aMin = parent.NormalizedToPoint(anchorMin);
        var aMax = parent.NormalizedToPoint(anchorMax);
        var pivotInParent = aMin + ((aMax - aMin) * pivot) + anchoredPosition;
        var scale = transform.LocalScale;
        var local = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(ZAngle(transform.LocalRotation)) * Matrix3x2.CreateTranslation(pivotInParent);
        matrix = local * parentMatrix;
        return new Rect(-pivot * size, size);
    }

    private RectTransform? FindParentRect()
    {
        for (var p = Transform.Parent; p is not null; p = p.Parent)
        {
            var rt = p.GameObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                return rt;
            }
        }

        return null;
    }

    private Vector2 AnchorReference()
    {
        var outer = ParentRectOrScreen();
        var aMin = outer.NormalizedToPoint(AnchorMin);
        var aMax = outer.NormalizedToPoint(AnchorMax);
        return aMin + ((aMax - aMin) * Pivot);
    }

    private Rect ParentRectOrScreen()
    {
        Place(0);
        return parentRect?.rect ?? new Rect(0f, 0f, Screen.Width, Screen.Height);
    }

    private Vector2 SizeIn(Rect parent) => ((anchorMax - anchorMin) * parent.Size) + sizeDelta;
}
