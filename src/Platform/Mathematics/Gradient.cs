namespace Platform.Mathematics;

/// <summary>
/// A colour ramp over 0..1 made of up to <see cref="MaxKeys"/> colour keys and as many alpha keys.
/// Colour and alpha are evaluated independently. A new gradient is opaque white throughout.
/// </summary>
public sealed class Gradient
{
    public const int MaxKeys = 8;

    private readonly GradientColorKey[] _colorKeys = new GradientColorKey[MaxKeys];
    private readonly GradientAlphaKey[] _alphaKeys = new GradientAlphaKey[MaxKeys];
    private int _colorCount;
    private int _alphaCount;

    public Gradient()
    {
        SetKeys(
            [new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
    }

    public GradientMode Mode { get; set; } = GradientMode.Blend;

    /// <summary>A copy of the colour keys, in time order.</summary>
    public GradientColorKey[] ColorKeys => _colorKeys.AsSpan(0, _colorCount).ToArray();

    /// <summary>A copy of the alpha keys, in time order.</summary>
    public GradientAlphaKey[] AlphaKeys => _alphaKeys.AsSpan(0, _alphaCount).ToArray();

    /// <summary>
    /// Replaces all keys; they are sorted by time (keys with equal times keep their order). An empty set
    /// of colour keys means white, an empty set of alpha keys means opaque.
    /// </summary>
    /// <exception cref="ArgumentException">More than <see cref="MaxKeys"/> keys of one kind.</exception>
    public void SetKeys(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys)
    {
        if (colorKeys.Length > MaxKeys)
        {
            throw new ArgumentException($"A gradient holds at most {MaxKeys} colour keys.", nameof(colorKeys));
        }

        if (alphaKeys.Length > MaxKeys)
        {
            throw new ArgumentException($"A gradient holds at most {MaxKeys} alpha keys.", nameof(alphaKeys));
        }

        colorKeys.CopyTo(_colorKeys);
        _colorCount = colorKeys.Length;
        alphaKeys.CopyTo(_alphaKeys);
        _alphaCount = alphaKeys.Length;

        // Insertion sort: stable, and the arrays are tiny.
        for (int i = 1; i < _colorCount; i++)
        {
            GradientColorKey key = _colorKeys[i];
            int j = i - 1;
            for (; j >= 0 && _colorKeys[j].Time > key.Time; j--)
            {
                _colorKeys[j + 1] = _colorKeys[j];
            }

            _colorKeys[j + 1] = key;
        }

        for (int i = 1; i < _alphaCount; i++)
        {
            GradientAlphaKey key = _alphaKeys[i];
            int j = i - 1;
            for (; j >= 0 && _alphaKeys[j].Time > key.Time; j--)
            {
                _alphaKeys[j + 1] = _alphaKeys[j];
            }

            _alphaKeys[j + 1] = key;
        }
    }

    /// <summary>
    /// The colour at <paramref name="time"/>, clamped to 0..1. Before the first key it is the first key's
    /// value, after the last key the last key's value.
    /// </summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Mathx.Clamp01(time);
        float r = 1f, g = 1f, b = 1f, a = 1f;

        int n = _colorCount;
        if (n > 0)
        {
            Color c;
            if (t <= _colorKeys[0].Time)
            {
                c = _colorKeys[0].Color;
            }
            else if (t >= _colorKeys[n - 1].Time)
            {
                c = _colorKeys[n - 1].Color;
            }
            else
            {
                int i = 1;
                while (_colorKeys[i].Time < t)
                {
                    i++;
                }

                GradientColorKey next = _colorKeys[i];
                GradientColorKey prev = _colorKeys[i - 1];
                c = Mode == GradientMode.Fixed ? next.Color : Color.LerpUnclamped(prev.Color, next.Color, Fraction(prev.Time, next.Time, t));
            }

            r = c.R;
            g = c.G;
            b = c.B;
        }

        n = _alphaCount;
        if (n > 0)
        {
            if (t <= _alphaKeys[0].Time)
            {
                a = _alphaKeys[0].Alpha;
            }
            else if (t >= _alphaKeys[n - 1].Time)
            {
                a = _alphaKeys[n - 1].Alpha;
            }
            else
            {
                int i = 1;
                while (_alphaKeys[i].Time < t)
                {
                    i++;
                }

                GradientAlphaKey next = _alphaKeys[i];
                GradientAlphaKey prev = _alphaKeys[i - 1];
                a = Mode == GradientMode.Fixed ? next.Alpha : Mathx.LerpUnclamped(prev.Alpha, next.Alpha, Fraction(prev.Time, next.Time, t));
            }
        }

        return new Color(r, g, b, a);
    }

    private static float Fraction(float from, float to, float t) => to > from ? (t - from) / (to - from) : 1f;
}
