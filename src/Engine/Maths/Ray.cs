/*
 * Finds points at a distance along a direction, which the constructor and the setter both
 * normalise so that distance is measured in world units.
 */
namespace V3D.Engine;

/// <summary>A half-line with an origin and a unit direction.</summary>
public struct Ray
{
    Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        _direction = direction.Normalized;
    }

    public Vector3 Origin { get; set; }

    public Vector3 Direction
    {
        readonly get => _direction;
        set => _direction = value.Normalized;
    }

    /// <summary>
    /// A negative distance gives a point behind Origin.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => Origin + _direction * distance;

    public override readonly string ToString() => "Origin: " + Origin + ", Dir: " + _direction;
}
