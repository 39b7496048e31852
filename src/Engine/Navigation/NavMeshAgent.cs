namespace V3D.Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
}

/// <summary>
/// Walks its object over the active navigation mesh: a destination gives a path of corners, and every frame the
/// agent accelerates towards the next corner at up to <see cref="Speed"/>, slows down before the last one and
/// keeps its feet on the mesh; off-mesh links are crossed in a straight line. On arrival (within
/// <see cref="StoppingDistance"/>, or a hair's breadth) the path is dropped: the remaining distance and the
/// velocity are 0 and the object keeps its last facing.
/// </summary>
public sealed class NavMeshAgent : ScriptComponent
{
    /// <summary>How far from the mesh the agent and its destination may lie and still be placed on it.</summary>
    public const float Reach = 2f;

    const float Arrived = 1e-3f;

    readonly List<Vector3> _corners = new(16);
    readonly List<int> _linkCorners = new(2);
    int _next;
    Vector3 _destination;
    Vector3 _velocity;
    float _remaining;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>While true the agent keeps its path but does not move.</summary>
    public bool IsStopped { get; set; }

    public bool HasPath => _corners.Count > 0;

    public NavMeshPathStatus PathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>The destination last asked for, on the mesh; setting it asks for a path.</summary>
    public Vector3 Destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The distance left along the path, 0 with no path.</summary>
    public float RemainingDistance => _remaining;

    /// <summary>The velocity of the last step in units per second.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    /// <summary>The corner the agent heads for; its own position with no path.</summary>
    public Vector3 SteeringTarget => HasPath ? _corners[_next] : Transform.Position;

    /// <summary>The corners still ahead, the current position first.</summary>
    public Vector3[] GetPathCorners()
    {
        if (!HasPath) return [];
        var result = new Vector3[_corners.Count - _next + 1];
        result[0] = Transform.Position;
        for (int i = _next; i < _corners.Count; i++) result[i - _next + 1] = _corners[i];
        return result;
    }

    public bool IsOnNavMesh => NavMesh.Active is { } m && m.SamplePosition(Transform.Position, out _, Reach, AreaMask);

    /// <summary>Asks for a path from where the agent stands to the target; false, keeping no path, when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        ResetPath();
        var mesh = NavMesh.Active;
        if (mesh == null || !Snap(mesh, Transform.Position, out var from) || !Snap(mesh, target, out var to)) return false;
        _destination = to;
        if (!mesh.CalculatePath(from, to, _corners, AreaMask, _linkCorners))
        {
            _corners.Clear();
            return false;
        }
        PathStatus = NavMeshPathStatus.PathComplete;
        _next = _corners.Count > 1 ? 1 : 0;
        _remaining = Remaining(Transform.Position);
        if (_remaining <= MathF.Max(StoppingDistance, Arrived)) ResetPath();
        return true;
    }

    /// <summary>Drops the path; the agent stands.</summary>
    public void ResetPath()
    {
        _corners.Clear();
        _linkCorners.Clear();
        _next = 0;
        _remaining = 0;
        _velocity = Vector3.Zero;
        PathStatus = NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Moves the agent to a point on the mesh at once, dropping its path; false when the point is off the mesh.</summary>
    public bool Warp(Vector3 position)
    {
        var mesh = NavMesh.Active;
        if (mesh == null || !Snap(mesh, position, out var p)) return false;
        ResetPath();
        Transform.Position = p;
        return true;
    }

    static bool Snap(NavMesh mesh, Vector3 p, out Vector3 on)
    {
        if (mesh.SampleVertical(p.x, p.z, out var hit) || mesh.SamplePosition(p, out hit, Reach))
        {
            on = hit.Position;
            return true;
        }
        on = p;
        return false;
    }

    bool OnLink(int corner) => _linkCorners.Contains(corner - 1);

    float Remaining(Vector3 pos)
    {
        if (!HasPath) return 0;
        float d = (_corners[_next] - pos).Magnitude;
        for (int i = _next + 1; i < _corners.Count; i++) d += (_corners[i] - _corners[i - 1]).Magnitude;
        return d;
    }

    protected override void Update()
    {
        if (!HasPath) return;
        float dt = Time.DeltaTime;
        if (IsStopped || dt <= 0)
        {
            _velocity = Vector3.Zero;
            return;
        }
        var pos = Transform.Position;
        var target = _corners[_next];
        var to = target - pos;
        bool link = OnLink(_next);

        // the speed builds up at the acceleration and brakes so as to stop at the end of the path; the
        // direction is always straight at the corner, so the agent keeps to the path's legs
        float accel = MathF.Max(Acceleration, 1e-3f);
        float brake = MathF.Max(_remaining - StoppingDistance, 0);
        float top = MathF.Min(Speed, MathF.Sqrt(2f * accel * brake) + accel * dt);
        var flatTo = new Vector3(to.x, link ? to.y : 0, to.z);
        float flatDist = flatTo.Magnitude;
        float speed = Mathf.MoveTowards(_velocity.Magnitude, top, accel * dt);
        var v = flatDist > 1e-6f ? flatTo * (speed / flatDist) : Vector3.Zero;
        if (speed * dt >= flatDist - 1e-5f)
        {
            // the corner is reached this frame
            pos = target;
            _next++;
        }
        else
        {
            pos += v * dt;
            if (!link && NavMesh.Active is { } mesh && mesh.SampleVertical(pos.x, pos.z, out var ground)) pos.y = ground.Position.y;
        }
        Transform.Position = pos;
        _velocity = v;
        if (_next >= _corners.Count)
        {
            ResetPath();
            return;
        }
        _remaining = Remaining(pos);
        if (_remaining <= MathF.Max(StoppingDistance, Arrived)) ResetPath();
    }
}
