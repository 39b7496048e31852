namespace V3D.Engine.Navigation;

/// <summary>
/// A link between two transforms: while enabled and activated it holds a link record from the start transform's
/// position to the end transform's. The record follows the transforms when <see cref="UpdatePositions"/> is called
/// (every frame with <see cref="AutoUpdatePositions"/>), and goes with the component.
/// </summary>
public sealed class OffMeshLink : ScriptComponent
{
    Transform? _start, _end;
    int _area;
    bool _bidirectional = true, _activated = true;
    float _costOverride = -1f;
    NavMeshLinkInstance _link;

    public Transform? StartTransform { get => _start; set { _start = value; Refresh(); } }
    public Transform? EndTransform { get => _end; set { _end = value; Refresh(); } }
    public int Area { get => _area; set { _area = value; Refresh(); } }
    public bool Bidirectional { get => _bidirectional; set { _bidirectional = value; Refresh(); } }
    public bool Activated { get => _activated; set { _activated = value; Refresh(); } }

    /// <summary>The cost of crossing as a multiple of the link's length; 0 or less: none (the length).</summary>
    public float CostOverride { get => _costOverride; set { _costOverride = value; Refresh(); } }

    public bool AutoUpdatePositions { get; set; }

    /// <summary>The record this component holds, when it holds one.</summary>
    public NavMeshLinkInstance LinkInstance => _link;

    /// <summary>Moves the record to where the two transforms stand now.</summary>
    public void UpdatePositions() => Refresh();

    protected override void OnEnable() => Refresh();

    protected override void OnDisable() => Drop();

    protected override void OnDestroy() => Drop();

    protected override void Update()
    {
        if (AutoUpdatePositions) Refresh();
    }

    void Drop()
    {
        NavMesh.RemoveLink(_link);
        _link = default;
    }

    void Refresh()
    {
        Drop();
        if (!IsActiveAndEnabled || !_activated || _start == null || _end == null) return;
        _link = NavMesh.AddLink(new NavMeshLinkData
        {
            StartPosition = _start.Position,
            EndPosition = _end.Position,
            Bidirectional = _bidirectional,
            Area = _area,
            CostModifier = _costOverride,
        });
    }
}

/// <summary>
/// A link given by two points in its object's space: while enabled it holds one link record with its width,
/// cost modifier, direction, area and agent type, registered again after every change of a setting (and every
/// frame with <see cref="AutoUpdate"/>, following the object).
/// </summary>
public sealed class NavMeshLink : ScriptComponent
{
    Vector3 _startPoint, _endPoint = new(0, 0, 2.5f);
    float _width, _costModifier = -1f;
    bool _bidirectional = true;
    int _area, _agentTypeID;
    NavMeshLinkInstance _link;

    public Vector3 StartPoint { get => _startPoint; set { _startPoint = value; UpdateLink(); } }
    public Vector3 EndPoint { get => _endPoint; set { _endPoint = value; UpdateLink(); } }
    public float Width { get => _width; set { _width = value; UpdateLink(); } }
    public float CostModifier { get => _costModifier; set { _costModifier = value; UpdateLink(); } }
    public bool Bidirectional { get => _bidirectional; set { _bidirectional = value; UpdateLink(); } }
    public int Area { get => _area; set { _area = value; UpdateLink(); } }
    public int AgentTypeID { get => _agentTypeID; set { _agentTypeID = value; UpdateLink(); } }
    public bool AutoUpdate { get; set; }

    /// <summary>The record this component holds, when it holds one.</summary>
    public NavMeshLinkInstance LinkInstance => _link;

    /// <summary>What the record holds: the points in world space and the settings.</summary>
    public NavMeshLinkData LinkData => new()
    {
        StartPosition = Transform.TransformPoint(_startPoint),
        EndPosition = Transform.TransformPoint(_endPoint),
        Width = _width,
        CostModifier = _costModifier,
        Bidirectional = _bidirectional,
        Area = _area,
        AgentTypeID = _agentTypeID,
    };

    /// <summary>Registers the link again from the current settings and pose.</summary>
    public void UpdateLink()
    {
        NavMesh.RemoveLink(_link);
        _link = IsActiveAndEnabled ? NavMesh.AddLink(LinkData) : default;
    }

    protected override void OnEnable() => UpdateLink();

    protected override void OnDisable() => Drop();

    protected override void OnDestroy() => Drop();

    protected override void Update()
    {
        if (AutoUpdate) UpdateLink();
    }

    void Drop()
    {
        NavMesh.RemoveLink(_link);
        _link = default;
    }
}
