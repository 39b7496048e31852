/*
 * Represents a colour as four floats and offers blending, arithmetic, colour-space conversion and
 * text output. No channel is clamped on construction or in arithmetic, so values outside [0, 1]
 * pass through. RGBToHSV and HSVToRGB are a pair that leaves alpha out: the first ignores it and
 * the second returns 1. The implicit Vector4 conversions map r, g, b, a to x, y, z, w, and the ==
 * operator relies on them.
 */
using System.Globalization;

namespace V3D.Engine;

/// <summary>An RGBA colour with float channels, normally in [0, 1].</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public Color(float r, float g, float b) : this(r, g, b, 1f) { }

    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// This is not the pure mix (1, 1, 0): green is slightly below 1 and blue slightly above 0.
    /// </summary>
    public static Color Yellow => new(1f, 0.921568632f, 0.0156862754f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch { 0 => r, 1 => g, 2 => b, 3 => a, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    /// <summary>This gamma-space colour in linear space; alpha unchanged.</summary>
    public readonly Color Linear => new(Mathf.GammaToLinearSpace(r), Mathf.GammaToLinearSpace(g), Mathf.GammaToLinearSpace(b), a);

    /// <summary>This linear-space colour in gamma space; alpha unchanged.</summary>
    public readonly Color Gamma => new(Mathf.LinearToGammaSpace(r), Mathf.LinearToGammaSpace(g), Mathf.LinearToGammaSpace(b), a);

    /// <summary>
    /// The weights add up to 1, so a grey keeps its own value and white gives 1. The channels are
    /// used as stored, without a colour-space conversion, and alpha has no effect.
    /// </summary>
    public readonly float Grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float MaxColorComponent => MathF.Max(r, MathF.Max(g, b));

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// A t outside [0, 1] extrapolates: from 0.2 to 0.6 at t = 1.5 gives 0.8. Alpha is blended like
    /// the other channels.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Hue is returned as a fraction of a full turn, not in degrees. For (1, 0.5, 0) the spread is
    /// 1, so h = 0.5 / 6, about 0.083, with s = 1 and v = 1.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        var max = rgb.MaxColorComponent;
        var min = MathF.Min(rgb.r, MathF.Min(rgb.g, rgb.b));
        var d = max - min;
        v = max;
        // Black has max 0, so saturation is set to 0 instead of dividing by zero.
        s = max > 0f ? d / max : 0f;
        // Equal channels have no hue; 0 is reported and the division by d below is skipped.
        if (d <= 0f)
        {
            h = 0f;
            return;
        }
        float hue;
        // The largest channel places the hue around red (0), green (2) or blue (4) on a six-part
        // wheel, and the other two shift it by up to 1 either way.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / d;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / d;
        else hue = 4f + (rgb.r - rgb.g) / d;
        hue /= 6f;
        // Reds with more blue than green come out negative and are moved up a turn: (1, 0, 0.5)
        // gives -0.083, then 0.917.
        if (hue < 0f) hue += 1f;
        h = hue;
    }

    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue does not matter, and the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v, 1f);
        h = Mathf.Repeat(h, 1f) * 6f;
        // The whole part i selects one of six sectors, and f is the position within it.
        var i = (int)MathF.Floor(h);
        var f = h - i;
        // p is the lowest channel, q falls across a sector and t rises. For h = 1/12, s = 1, v =
        // 1, sector 0 has f = 0.5 and t = 0.5, giving (1, 0.5, 0).
        var p = v * (1f - s);
        var q = v * (1f - s * f);
        var t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Arithmetic includes alpha, so adding two opaque colours gives alpha 2.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);
    /// <summary>
    /// This uses Vector4's comparison, while Equals compares the floats one by one with
    /// float.Equals, under which NaN equals NaN.
    /// </summary>
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // A null format means three decimals, and a null provider means the invariant culture, so
        // the decimal separator does not follow the machine's settings.
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, formatProvider) + ", " + g.ToString(format, formatProvider) + ", " +
               b.ToString(format, formatProvider) + ", " + a.ToString(format, formatProvider) + ")";
    }
}
