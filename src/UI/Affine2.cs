using V3D.Engine;

namespace V3D.UI;

/// <summary>A 2D affine map: x' = a·x + c·y + tx, y' = b·x + d·y + ty (stage space, y down).</summary>
public readonly struct Affine2
{
    public readonly float a, b, c, d, tx, ty;

    public Affine2(float a, float b, float c, float d, float tx, float ty)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty;
    }

    public static Affine2 Identity => new(1, 0, 0, 1, 0, 0);

    /// <summary>The map of a widget inside its parent: position, then rotation and scale about the pivot point.</summary>
    public static Affine2 Local(float x, float y, float pivotX, float pivotY, float rotationDeg, float scaleX, float scaleY)
    {
        float cos = 1f, sin = 0f;
        if (rotationDeg != 0f)
        {
            float r = rotationDeg * (MathF.PI / 180f);
            cos = MathF.Cos(r);
            sin = MathF.Sin(r);
        }
        float a = cos * scaleX, b = sin * scaleX, c = -sin * scaleY, d = cos * scaleY;
        // translate(x + pivot) · R · S · translate(-pivot)
        float tx = x + pivotX - (a * pivotX + c * pivotY);
        float ty = y + pivotY - (b * pivotX + d * pivotY);
        return new Affine2(a, b, c, d, tx, ty);
    }

    /// <summary>This map after <paramref name="inner"/> (inner's points mapped by inner, then by this).</summary>
    public Affine2 Then(in Affine2 inner) => new(
        a * inner.a + c * inner.b, b * inner.a + d * inner.b,
        a * inner.c + c * inner.d, b * inner.c + d * inner.d,
        a * inner.tx + c * inner.ty + tx, b * inner.tx + d * inner.ty + ty);

    public Vector2 Apply(float x, float y) => new(a * x + c * y + tx, b * x + d * y + ty);

    public bool TryInvert(out Affine2 inverse)
    {
        float det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f) { inverse = Identity; return false; }
        float id = 1f / det;
        inverse = new Affine2(d * id, -b * id, -c * id, a * id, (c * ty - d * tx) * id, (b * tx - a * ty) * id);
        return true;
    }

    /// <summary>True when the map has no rotation or skew (rectangles stay axis-aligned).</summary>
    public bool IsAxisAligned => b == 0f && c == 0f;
}
