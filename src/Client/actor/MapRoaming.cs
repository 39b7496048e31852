using V3D.Engine;
using V3D.Engine.Animation;
using V3D.Engine.Navigation;
using V3D.Engine.Rendering;

namespace V3D.Client;

/// <summary>One step of a roaming camera's placement, run every frame in the order of <see cref="_order"/>.</summary>
public abstract class CameraAction
{
    public int _order;

    /// <summary>Binds the action to the camera rig it moves.</summary>
    public abstract void Init(SceneObject cameraObj);

    /// <summary>Updates the working position; nowTime is the game time, deltaTime the frame's time step.</summary>
    public abstract void Process(ref Vector3 pos, float nowTime, float deltaTime);
}

/// <summary>Follows an object at a fixed offset; the rig takes a fixed orientation once, when the object is given.</summary>
public sealed class CameraFollowAction : CameraAction
{
    public SceneObject? _cameraObj;
    public SceneObject? _followObj;
    public Vector3 _offset;
    public Vector3 _angel;
    public Vector3 _curPos;

    public CameraFollowAction() => _order = 1;

    public override void Init(SceneObject cameraObj) => _cameraObj = cameraObj;

    public override void Process(ref Vector3 pos, float nowTime, float deltaTime)
    {
        if (_followObj == null) return;
        _curPos = _followObj.Transform.Position + _offset;
        pos = _curPos;
    }

    public void SetFollowObj(SceneObject? obj, Vector3 offset, Vector3 angel)
    {
        if (_cameraObj == null) throw new InvalidOperationException("CameraFollowAction.SetFollowObj: Init first");
        _followObj = obj;
        _offset = offset;
        _angel = angel;
        _cameraObj.Transform.Rotation = Quaternion.Euler(angel);
    }
}

/// <summary>
/// The camera rig of the map-roaming scene: every frame its actions work out its position from where it stands,
/// so a rig with nothing to follow stays where it is. Set up in scene content (not seen by the scripts).
/// </summary>
public sealed class MapRoamingMainCamera : ScriptComponent
{
    private readonly List<CameraAction> _actionList = new();
    private Vector3 _tempPos;
    private CameraFollowAction? _followAction;
    public SceneObject? _followObj;
    public Vector3 _followOffset;
    public Vector3 _followAngel;

    internal IReadOnlyList<CameraAction> Actions => _actionList;

    internal CameraFollowAction? FollowAction => _followAction;

    private void AddAction(CameraAction cameraAction)
    {
        _actionList.Add(cameraAction);
        _actionList.Sort(static (a, b) => a._order.CompareTo(b._order));
    }

    public void SetFollowAction(SceneObject? obj, Vector3 offset, Vector3 angel)
    {
        _followObj = obj;
        _followOffset = offset;
        _followAngel = angel;
        _followAction?.SetFollowObj(obj, offset, angel);
    }

    protected override void Start()
    {
        _followAction = new CameraFollowAction();
        _followAction.Init(SceneObject);
        AddAction(_followAction);
        if (_followObj != null) _followAction.SetFollowObj(_followObj, _followOffset, _followAngel);
    }

    protected override void Update()
    {
        _tempPos = Transform.Position;
        float now = Time.GameTime, dt = Time.DeltaTime;
        foreach (var action in _actionList) action.Process(ref _tempPos, now, dt);
        Transform.Position = _tempPos;
    }
}

/// <summary>
/// The avatar of the map-roaming scene: holding the primary pointer button on the ground sends its navigation
/// agent there (a hold that begins on a touchable UI widget is the UI's); it faces its horizontal velocity and plays "run" while it has a way to go, "idle" otherwise.
/// Q and E turn the main camera's orbit camera at <see cref="TurnSpeed"/> degrees a second.
/// </summary>
public sealed class MapRoamingMainRole : ScriptComponent
{
    /// <summary>Yaw speed of Q and E: half a degree a frame at the client's 45 frames a second, whatever the frame rate.</summary>
    public const float TurnSpeed = 0.5f * 45f;

    private Animator? _animator;
    private NavMeshAgent? _navMeshAgent;
    private Vector3 _moveDir;
    private bool _pressOnUI;

    internal Vector3 MoveDir => _moveDir;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        _navMeshAgent = GetComponent<NavMeshAgent>();
        PlayAnim("idle");
    }

    private void PlayAnim(string animName)
    {
        if (_animator != null) _animator.Play(Animator.StringToHash(animName));
    }

    protected override void Update()
    {
        var cam = Camera.Main;
        var orbit = cam != null ? cam.GetComponent<LookAtTargetCam>() : null;
        if (orbit != null)
        {
            float step = TurnSpeed * Time.DeltaTime;
            if (Input.GetKey("q")) orbit.ChangeRotation(new Vector3(0, -step, 0));
            if (Input.GetKey("e")) orbit.ChangeRotation(new Vector3(0, step, 0));
        }
        if (_navMeshAgent == null) return;
        // a hold that began on a touchable widget is the UI's
        if (Input.GetPointerButtonDown(0)) _pressOnUI = PointerEventSystem.UiHitTest?.Invoke(Input.PointerPosition) ?? false;
        if (cam != null && Input.GetPointerButton(0) && !_pressOnUI)
        {
            var p = Input.PointerPosition;
            if (Physics.Raycast(cam.ScreenPointToRay(new Vector3(p.x, p.y, 0)), out var hit)) _navMeshAgent.SetDestination(hit.Point);
        }
        string anim = "idle";
        if (_navMeshAgent.RemainingDistance != 0)
        {
            var v = _navMeshAgent.Velocity;
            var flat = new Vector3(v.x, 0, v.z);
            if (flat.SqrMagnitude >= 1e-10f)
            {
                _moveDir = flat;
                Transform.LocalRotation = Quaternion.LookRotation(_moveDir, Vector3.Up);
            }
            anim = "run";
        }
        PlayAnim(anim);
    }
}
