/*
 * Stores local position, rotation and scale, and derives the world matrices from them on demand. A
 * change marks the transform and its descendants stale through SetDirty; reading a world value
 * calls UpdateWorld, which refreshes stale ancestors first and then combines. The inverse matrix
 * has its own flag and is built only when asked for. World-space setters convert their value
 * through the parent into local terms, and SetParent keeps child lists, scene roots and activation
 * in step with the links.
 */
namespace V3D.Engine;

/// <summary>
/// Picks the axes Translate and Rotate work along: those of the world or the transform's own.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>Placement of a scene object: local position, rotation and scale under an optional parent.</summary>
public sealed class Transform : Component
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    /// <summary>
    /// Created with the first child; list order is the sibling order.
    /// </summary>
    internal List<Transform>? _children;

    /// <summary>
    /// While this is set, all descendants are dirty too, because a child can only become clean
    /// after its parent has. SetDirty relies on that to stop early.
    /// </summary>
    bool _dirty = true;
    bool _inverseDirty = true;
    Matrix4x4 _localToWorld;
    Matrix4x4 _worldToLocal;
    /// <summary>
    /// Multiplied down the chain from rotations alone, since the axes of the world matrix carry
    /// scale as well.
    /// </summary>
    Quaternion _worldRotation;

    /// <summary>Set whenever the placement changes; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            SetDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Kept at unit length, so that products piled up by repeated Rotate calls do not drift
            // into scaling.
            _localRotation = Quaternion.Normalize(value);
            SetDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            SetDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        // Derived from the quaternion at each read, so the angles may differ from those set while
        // describing the same rotation.
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            UpdateWorld();
            // The fourth column of the matrix is its translation.
            return new Vector3(_localToWorld.m03, _localToWorld.m13, _localToWorld.m23);
        }
        set
        {
            // The parent's inverse turns the world point into a local one: under an unrotated,
            // unscaled parent at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
            _localPosition = _parent is null ? value : _parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
            SetDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            UpdateWorld();
            return _worldRotation;
        }
        set
        {
            // Solves parent * local = value for local, which is why the parent's inverse stands on
            // the left.
            _localRotation = Quaternion.Normalize(_parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value);
            SetDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, approximate under rotated non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => ScaleOf(Rotation, LocalToWorldMatrix);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            UpdateWorld();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Must come before the flag is tested, because a rebuild of the world matrix sets
            // _inverseDirty.
            UpdateWorld();
            if (_inverseDirty)
            {
                _worldToLocal = _localToWorld.Inverse;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        // Replaces the whole rotation, measured from the world axis; the current rotation plays no
        // part. Up works the same way.
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    // --- hierarchy

    /// <summary>The parent; setting it keeps the world placement.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children?.Count ?? 0;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both ends.
        if (_children is null || (uint)index >= (uint)_children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), "no child at index " + index);
        return _children[index];
    }

    /// <summary>Makes this a child of <paramref name="parent"/> (or a top-level object for null).
    /// With <paramref name="worldPositionStays"/> the world placement is kept and the local values recomputed;
    /// without it the local values are kept and the world placement follows the new parent.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (_destroyed) return;
        // A destroyed parent counts as none, and the object becomes top-level.
        if (parent is not null && parent._destroyed) parent = null;
        if (ReferenceEquals(parent, _parent)) return;
        // Such a link would close a loop, and walks up the parents, as in Root, would not end.
        // IsChildOf is also true for the transform itself, so parenting to itself is refused here
        // too.
        if (parent is not null && parent.IsChildOf(this))
        {
            EngineLog.LogError("cannot make '" + Name + "' a child of its own descendant '" + parent.Name + "'");
            return;
        }
        var go = SceneObject;
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            // Read before the links change; afterwards a stale transform would be worked out
            // through the new parent.
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        var oldScene = go._scene;
        // A transform sits either in its parent's child list or, when top-level, among its scene's
        // roots. It leaves the old list before joining the new one, so it is not listed in both.
        if (_parent is not null) _parent._children!.Remove(this);
        else oldScene?.RemoveRoot(go);
        _parent = parent;
        Scene? newScene;
        if (parent is not null)
        {
            (parent._children ??= new List<Transform>()).Add(this);
            // A child takes over the scene of its parent, while an object made top-level stays in
            // the scene it was in.
            newScene = parent.SceneObject._scene;
        }
        else
        {
            newScene = oldScene;
            newScene?.AddRoot(go);
        }
        if (!ReferenceEquals(newScene, oldScene)) Hierarchy.SetScene(go, newScene);
        if (worldPositionStays)
        {
            if (parent is null)
            {
                // Without a parent, local and world values are the same.
                _localPosition = worldPos;
                _localRotation = worldRot;
                _localScale = worldScale;
            }
            else
            {
                _localPosition = parent.WorldToLocalMatrix.MultiplyPoint3x4(worldPos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                // Divides per axis: a world scale of 6 under a parent scale of 2 becomes a local
                // scale of 3. LossyScale is approximate under skewed parents, and so is this
                // result.
                var p = parent.LossyScale;
                _localScale = new Vector3(Div(worldScale.x, p.x), Div(worldScale.y, p.y), Div(worldScale.z, p.z));
            }
        }
        // Needed even when the local values were kept, because the cached matrices still belong to
        // the old parent.
        SetDirty();
        // Comes last, so that whatever it triggers meets finished links and placement.
        Hierarchy.RefreshActivation(go);
    }

    /// <summary>
    /// A parent flattened to zero on an axis cannot be divided out, so the world value is kept:
    /// Div(6, 0) gives 6 rather than infinity.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Whether this is <paramref name="parent"/> or one of its descendants.</summary>
    public bool IsChildOf(Transform? parent)
    {
        if (parent is null) return false;
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, parent)) return true;
        }
        return false;
    }

    /// <summary>A child by name, or a descendant by a slash path of child names ("a/b/c").</summary>
    public Transform? Find(string nameOrSlashPath)
    {
        if (string.IsNullOrEmpty(nameOrSlashPath)) return null;
        var current = this;
        var start = 0;
        var path = nameOrSlashPath;
        // For "a/b", the first pass takes 0 to 1 and the second 2 to 3, then start is 4 and the
        // loop ends. Start may equal the length after a trailing slash, which IndexOf accepts.
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0) end = path.Length;
            // Empty segments are skipped, so "/a//b/" finds the same as "a/b".
            if (end > start)
            {
                var next = current.FindChild(path.AsSpan(start, end - start));
                // There is no going back: if two children are named "a" and only the second holds
                // "b", "a/b" gives null.
                if (next is null) return null;
                current = next;
            }
            start = end + 1;
        }
        // A path made only of slashes never leaves this transform and counts as not found.
        return ReferenceEquals(current, this) ? null : current;
    }

    Transform? FindChild(ReadOnlySpan<char> name)
    {
        var children = _children;
        if (children is null) return null;
        for (var i = 0; i < children.Count; i++)
        {
            // Exact, case-sensitive comparison on the span, which saves allocating a string per
            // segment. The first match in sibling order wins.
            if (name.SequenceEqual(children[i].SceneObject.Name)) return children[i];
        }
        return null;
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent._children!.IndexOf(this);
        // Top-level objects are ordered by their scene's root list; an object without a scene
        // reports 0.
        return SceneObject._scene?._roots.IndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null) Move(_parent._children!, this, index);
        else if (SceneObject._scene is { } scene) Move(scene._roots, SceneObject, index);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    /// <summary>
    /// Move clamps the huge index to the end of the list.
    /// </summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    static void Move<T>(List<T> list, T item, int index)
    {
        var from = list.IndexOf(item);
        if (from < 0) return;
        list.RemoveAt(from);
        // The index counts positions after the removal: moving a to 1 in [a, b, c] gives [b, a,
        // c]. Clamping to the shortened Count still allows insertion at the very end.
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, item);
    }

    /// <summary>Makes every child a top-level object, keeping world placements.</summary>
    public void DetachChildren()
    {
        while (_children is { Count: > 0 }) _children[^1].SetParent(null, true);
    }

    // --- placement helpers

    public Vector3 TransformPoint(Vector3 point) => LocalToWorldMatrix.MultiplyPoint3x4(point);
    public Vector3 TransformPoint(float x, float y, float z) => TransformPoint(new Vector3(x, y, z));
    public Vector3 InverseTransformPoint(Vector3 point) => WorldToLocalMatrix.MultiplyPoint3x4(point);
    public Vector3 InverseTransformPoint(float x, float y, float z) => InverseTransformPoint(new Vector3(x, y, z));

    /// <summary>Rotates a direction from local to world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;
    public Vector3 TransformDirection(float x, float y, float z) => TransformDirection(new Vector3(x, y, z));
    public Vector3 InverseTransformDirection(Vector3 direction) => Quaternion.Inverse(Rotation) * direction;
    public Vector3 InverseTransformDirection(float x, float y, float z) => InverseTransformDirection(new Vector3(x, y, z));

    /// <summary>Transforms a vector from local to world space, with scale.</summary>
    public Vector3 TransformVector(Vector3 vector) => LocalToWorldMatrix.MultiplyVector(vector);
    public Vector3 InverseTransformVector(Vector3 vector) => WorldToLocalMatrix.MultiplyVector(vector);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) Position += translation;
        else Position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    public void Translate(Vector3 translation, Transform? relativeTo)
    {
        // Null means world axes here; otherwise the axes of the other transform are used.
        if (relativeTo is null) Position += translation;
        else Position += relativeTo.TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        // Multiplying on the right turns about the transform's own axes; on the left, about the
        // world's. The world case goes through the Rotation setter, which converts back to local.
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(float xAngle, float yAngle, float zAngle, Space relativeTo = Space.Self) =>
        Rotate(new Vector3(xAngle, yAngle, zAngle), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float angle)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        // Turns the offset from the pivot: around the origin, (1, 0, 0) turned by 180 degrees
        // about the up axis lands at (-1, 0, 0). Turning the rotation by the same amount keeps the
        // object's same side towards the pivot.
        Position = point + q * (Position - point);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var dir = worldPosition - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation is
        // left as it is.
        if (dir.SqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);
    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);
    public void LookAt(Transform target, Vector3 worldUp) => LookAt(target.Position, worldUp);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 localPosition, Quaternion localRotation)
    {
        // Writes the fields directly, so that both changes share a single SetDirty.
        _localPosition = localPosition;
        _localRotation = Quaternion.Normalize(localRotation);
        SetDirty();
    }

    // --- world cache

    static int _stampCounter;

    /// <summary>Changes whenever the world placement of this transform may have changed (its own or an ancestor's).</summary>
    internal int ChangeStamp { get; private set; }

    void SetDirty()
    {
        HasChanged = true;
        // Stamped before the early return: a transform already dirty still gets a new stamp.
        ChangeStamp = ++_stampCounter;
        // Only the first change after a read walks the subtree; more changes before the next read
        // stop here.
        if (_dirty) return;
        _dirty = true;
        _inverseDirty = true;
        var children = _children;
        if (children is null) return;
        for (var i = 0; i < children.Count; i++) children[i].SetDirty();
    }

    void UpdateWorld()
    {
        if (!_dirty) return;
        var local = Matrix4x4.TRS(_localPosition, _localRotation, _localScale);
        if (_parent is not null)
        {
            // Climbs until it meets a clean ancestor, then combines on the way back down, so each
            // parent is current before it is used.
            _parent.UpdateWorld();
            // The parent stands on the left, so a point passes through the local placement first
            // and the parent's second.
            _localToWorld = _parent._localToWorld * local;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        else
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        _dirty = false;
        _inverseDirty = true;
    }

    /// <summary>Scale along the rotated axes: the diagonal of rotation⁻¹ · M.</summary>
    static Vector3 ScaleOf(Quaternion rotation, Matrix4x4 m)
    {
        // Undoing the rotation turns each matrix column back onto its own axis: with an x scale of
        // 2, c0 becomes (2, 0, 0). Parts off the axis, which come from skew, are dropped. The sign
        // survives, which a column length would lose.
        var inv = Quaternion.Inverse(rotation);
        var c0 = inv * new Vector3(m.m00, m.m10, m.m20);
        var c1 = inv * new Vector3(m.m01, m.m11, m.m21);
        var c2 = inv * new Vector3(m.m02, m.m12, m.m22);
        return new Vector3(c0.x, c1.y, c2.z);
    }

    internal override void CopyFrom(Component source, Cloner cloner)
    {
        // The source has to be a Transform. Only the local placement is taken over; parent and
        // children stay as they are here.
        var t = (Transform)source;
        _localPosition = t._localPosition;
        _localRotation = t._localRotation;
        _localScale = t._localScale;
        SetDirty();
    }
}
