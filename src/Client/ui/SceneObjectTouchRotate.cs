using V3D.Engine;

namespace V3D.Client;

/// <summary>
/// Turns its object by screen drags: horizontal movement turns it about its up axis without limit, vertical
/// movement tilts it within (AngleYMin, AngleYMax). The first touch drives it, or the mouse while its primary
/// button is held. A touch or press that began on a touchable UI widget belongs to the UI and turns nothing.
/// </summary>
public sealed class SceneObjectTouchRotate : ScriptComponent
{
    public float TouchSpeedX = 1f;
    public float TouchSpeedY = 1f;
    public float MobileMultiple = 0.1f;
    public float AngleYMax = 89f;
    public float AngleYMin = -89f;
    public Transform? RotateTransform;
    public Vector3 LocalEulerAngles;

    private readonly HashSet<int> _uiTouches = new();
    private bool _mouseOnUI;

    protected override void Start()
    {
        RotateTransform = Transform;
        LocalEulerAngles = Transform.LocalEulerAngles;
        float pitch = LocalEulerAngles.x;
        for (int i = 0; i < 10 && pitch > 180f; i++)
            pitch -= 360f;
        for (int i = 0; i < 10 && pitch < -180f; i++)
            pitch += 360f;
        LocalEulerAngles = new Vector3(pitch, LocalEulerAngles.y, LocalEulerAngles.z);
    }

    protected override void Update()
    {
        if (RotateTransform == null)
            return;
        var (dx, dy) = ReadMovement();
        if (Mathf.Approximately(dx, 0f) && Mathf.Approximately(dy, 0f))
            return;
        var e = LocalEulerAngles;
        float pitch = e.x - dy;
        if (!(AngleYMin < pitch && pitch < AngleYMax))
            pitch = e.x;
        LocalEulerAngles = new Vector3(pitch, e.y + dx, e.z);
        RotateTransform.LocalEulerAngles = LocalEulerAngles;
    }

    private (float, float) ReadMovement()
    {
        var ui = PointerEventSystem.UiHitTest;
        if (Input.TouchCount > 0)
        {
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase == TouchPhase.Began && ui != null && ui(t.Position))
                    _uiTouches.Add(t.FingerId);
            }
            var first = Input.GetTouch(0);
            bool onUI = _uiTouches.Contains(first.FingerId);
            for (int i = 0; i < Input.TouchCount; i++)
            {
                var t = Input.GetTouch(i);
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    _uiTouches.Remove(t.FingerId);
            }
            if (onUI)
                return (0f, 0f);
            return (first.DeltaPosition.x * TouchSpeedX * MobileMultiple, first.DeltaPosition.y * TouchSpeedY * MobileMultiple);
        }
        _uiTouches.Clear();
        if (Input.GetPointerButtonDown(0))
            _mouseOnUI = ui != null && ui(Input.PointerPosition);
        if (!Input.GetPointerButton(0) || _mouseOnUI)
            return (0f, 0f);
        return (Input.GetAxis("Mouse X") * TouchSpeedX, Input.GetAxis("Mouse Y") * TouchSpeedY);
    }
}
