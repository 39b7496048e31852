/*
 * Describes an axis-aligned 2D area by one corner and a size, and derives its edges, centre and
 * corners from those four floats on demand. Position and Center setters move the rectangle,
 * whereas the edge setters resize it and leave the opposite edge in place. Sizes may be negative,
 * since nothing here rejects or reorders them; Contains allows for that, while other members use
 * the edges as stored.
 */
using System.Globalization;

namespace V3D.Engine;

/// <summary>A 2D rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float X { readonly get => x; set => x = value; }
    public float Y { readonly get => y; set => y = value; }
    public float Width { readonly get => width; set => width = value; }
    public float Height { readonly get => height; set => height = value; }

    public Vector2 Position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 Size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    public Vector2 Center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        // Uses the current size, so when changing both, set Size before Center.
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    /// <summary>
    /// Both corner setters go through the edge setters, so each resizes the rectangle; use Position
    /// to move it.
    /// </summary>
    public Vector2 Min { readonly get => new(XMin, YMin); set { XMin = value.x; YMin = value.y; } }
    public Vector2 Max { readonly get => new(XMax, YMax); set { XMax = value.x; YMax = value.y; } }

    public float XMin
    {
        readonly get => x;
        // The old right edge must be read before x changes, because XMax is computed from x. With
        // x = 2 and width = 10, setting 5 keeps the edge at 12 and leaves a width of 7.
        set { var xmax = XMax; x = value; width = xmax - x; }
    }

    public float YMin
    {
        readonly get => y;
        set { var ymax = YMax; y = value; height = ymax - y; }
    }

    /// <summary>
    /// Setting this keeps x fixed; a value below x produces a negative width.
    /// </summary>
    public float XMax { readonly get => x + width; set => width = value - x; }
    public float YMax { readonly get => y + height; set => height = value - y; }

    /// <summary>Whether the point lies inside (min edges inclusive, max edges exclusive).</summary>
    public readonly bool Contains(Vector2 point)
    {
        // Ordering the edges lets a negative size work: x = 10 with width -4 covers 6 up to but
        // excluding 10. Excluding the maximum edge means a point on the border of two adjoining
        // rectangles belongs to only one.
        var x0 = MathF.Min(x, x + width);
        var x1 = MathF.Max(x, x + width);
        var y0 = MathF.Min(y, y + height);
        var y1 = MathF.Max(y, y + height);
        return point.x >= x0 && point.x < x1 && point.y >= y0 && point.y < y1;
    }

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Strict comparisons mean rectangles that merely share an edge don't overlap. Unlike Contains,
    /// the edges aren't reordered, so both rectangles should have non-negative sizes.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>
    /// Maps (0, 0) to the Min corner and (1, 1) to Max; values outside that range land outside the
    /// rectangle.
    /// </summary>
    public static Vector2 NormalizedToPoint(Rect r, Vector2 normalized) =>
        new(Mathf.LerpUnclamped(r.x, r.XMax, normalized.x), Mathf.LerpUnclamped(r.y, r.YMax, normalized.y));

    public static Vector2 PointToNormalized(Rect r, Vector2 point) =>
        new(Mathf.InverseLerp(r.x, r.XMax, point.x), Mathf.InverseLerp(r.y, r.YMax, point.y));

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX;
        y = newY;
        width = newWidth;
        height = newHeight;
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Compares exactly, without the tolerance that Vector2's == applies.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return "(x:" + x.ToString("F2", c) + ", y:" + y.ToString("F2", c) + ", width:" + width.ToString("F2", c) +
               ", height:" + height.ToString("F2", c) + ")";
    }
}
