using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.UI;

namespace V3D.Client;

/// <summary>
/// A live 3D preview inside a shape widget: a hidden stage under the UI root, far below what the stage camera
/// shows, with a camera that renders the model root into a render texture every frame while the widget is on
/// the stage; the widget shows that texture. Each preview on the stage holds one of 1024 slots, which sets its
/// height (y = -150 - 30 x slot) so previews do not see each other's models. A preview gives its slot back
/// when it leaves the stage (its model holder is then switched off, so the next owner of the slot sees
/// nothing of it) and takes a free one again when it comes back; disposing it, disposing its widget or
/// stopping the UI manager releases it completely.
/// </summary>
public sealed class RenderImage
{
    public const int SlotCount = 1024;
    public const float FirstSlotY = -150f;
    public const float SlotSpacing = 30f;
    /// <summary>Largest side of the render texture; larger holders render at this size, stretched.</summary>
    public const int MaxTextureSize = 4096;

    public Transform modelRoot { get; private set; }
    private Camera? _camera;
    private SceneObject? _cameraObj;
    private SceneObject? _rootObj;
    private WidgetImage? _image;
    private Transform? _imageTrans;
    private readonly List<Transform> _model_list;
    private RenderTexture? _renderTexture;
    private ShapeWidget? _dragGrap;
    private readonly int _width, _height;
    private int _obj_index = -1;
    public static readonly int[] ArrayCounter = new int[SlotCount];

    private static readonly List<RenderImage> s_live = new();
    private readonly Action<object?> _render;
    private float _placedY = FirstSlotY;
    private bool _placed;
    private bool _disposed;

    /// <exception cref="ArgumentNullException">no holder</exception>
    public RenderImage(ShapeWidget holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        _model_list = new List<Transform>();
        _width = Math.Clamp((int)holder.width, 0, MaxTextureSize);
        _height = Math.Clamp((int)holder.height, 0, MaxTextureSize);
        _render = Render;

        // The picture is for looking at: drags go to the strip beneath it.
        _image = new WidgetImage { touchDisabled = true };
        holder.SetNativeObject(_image);

        _rootObj = new SceneObject();
        var uiRoot = UIManager.Instance.GetUIRootTransform();
        if (uiRoot != null)
            _rootObj.Transform.SetParent(uiRoot, false);
        int uiLayer = LayerMask.NameToLayer("UI");

        _cameraObj = new SceneObject("Camera");
        _cameraObj.Transform.SetParent(_rootObj.Transform, false);
        _camera = _cameraObj.AddComponent<Camera>();
        _camera.CullingMask = uiLayer >= 0 ? 1 << uiLayer : 0;
        _camera.Enabled = false;
        _camera.ClearFlags = CameraClearFlags.SolidColor;
        _camera.BackgroundColor = new Color(0, 0, 0, 1);
        _camera.FieldOfView = 50f;

        var imageObj = new SceneObject("RenderImage");
        _imageTrans = imageObj.Transform;
        _imageTrans.SetParent(_rootObj.Transform, false);
        var modelObj = new SceneObject("model_imageTrans");
        modelRoot = modelObj.Transform;
        modelRoot.SetParent(_imageTrans, false);

        _image.onAddedToStage += OnAddedToStage;
        _image.onRemovedFromStage += OnRemoveFromStage;
        s_live.Add(this);
        if (_image.onStage)
            OnAddedToStage();
        else
            SetShown(false);
    }

    /// <summary>The slot the preview holds, or -1 while it is off the stage.</summary>
    public int slot => _obj_index;

    /// <summary>The render texture, while the preview is on the stage.</summary>
    public RenderTexture? renderTexture => _renderTexture;

    public Camera? camera => _camera;

    public ShapeWidget? dragGraph => _dragGrap;

    /// <summary>Previews not disposed yet.</summary>
    public static int liveCount => s_live.Count;

    public void LoadModel(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        _model_list.Add(go.Transform);
        go.Transform.SetParent(modelRoot, false);
    }

    public void SetDragGraph(ShapeWidget g) => _dragGrap = g;

    /// <summary>Takes the lowest free slot; with every slot taken, slot 0 (shared, with a warning).</summary>
    public static int GetFreeIndex()
    {
        for (int i = 0; i < SlotCount; i++)
        {
            if (ArrayCounter[i] <= 0)
            {
                ArrayCounter[i] = 1;
                return i;
            }
        }
        EngineLog.LogWarning($"RenderImage: all {SlotCount} preview slots are in use; a new preview shares slot 0");
        return 0;
    }

    public static void FreeIndex(int idx)
    {
        if (idx >= 0 && idx < SlotCount)
            ArrayCounter[idx] = 0;
    }

    public static float SlotY(int idx) => FirstSlotY - SlotSpacing * idx;

    public void CreateTexture()
    {
        if (_renderTexture != null || _image == null)
            return;
        if (_width < 1 || _height < 1)
        {
            EngineLog.LogWarning($"RenderImage: the holder is {_width}x{_height}; the preview renders nothing");
            return;
        }
        _renderTexture = new RenderTexture(_width, _height, 16) { Name = "RenderImage", FilterMode = FilterMode.Bilinear };
        _image.texture = new WidgetTexture(_renderTexture, false);
        _image.blendMode = V3D.UI.BlendMode.Normal;
    }

    public void DestroyTexture()
    {
        if (_renderTexture == null)
            return;
        if (_camera != null && _camera.TargetTexture == _renderTexture)
            _camera.TargetTexture = null;
        _renderTexture.Release();
        EngineObject.Destroy(_renderTexture);
        _renderTexture = null;
        if (_image != null)
            _image.texture = null;
    }

    public void OnAddedToStage()
    {
        if (_disposed)
            return;
        if (_obj_index < 0)
            Place(GetFreeIndex());
        if (_renderTexture == null)
            CreateTexture();
        WidgetTimers.inst.AddUpdate(_render);
        SetShown(true);
        Render();
    }

    public void OnRemoveFromStage()
    {
        DestroyTexture();
        WidgetTimers.inst.Remove(_render);
        SetShown(false);
        if (_obj_index >= 0)
        {
            FreeIndex(_obj_index);
            _obj_index = -1;
        }
        // The holder was disposed: nothing can show the preview again.
        if (!_disposed && (_image == null || _image.owner == null || _image.owner.isDisposed))
            Dispose();
    }

    // The first slot puts the camera and the model holder at its height; a later one moves the whole stage by the difference.
    private void Place(int idx)
    {
        _obj_index = idx;
        float y = SlotY(idx);
        if (!_placed)
        {
            if (_cameraObj != null)
                _cameraObj.Transform.Position = new Vector3(0, y, 0);
            if (_imageTrans != null)
                _imageTrans.Position = new Vector3(0, y, 0);
            _placed = true;
        }
        else if (_rootObj != null && y != _placedY)
        {
            var p = _rootObj.Transform.Position;
            _rootObj.Transform.Position = new Vector3(p.x, p.y + (y - _placedY), p.z);
        }
        _placedY = y;
    }

    private void SetShown(bool shown)
    {
        if (_cameraObj != null)
            _cameraObj.SetActive(shown);
        if (_imageTrans != null)
            _imageTrans.SceneObject.SetActive(shown);
    }

    public void Render(object? param = null)
    {
        // A holder disposed with its container: it left the stage without telling.
        if (!_disposed && (_image == null || _image.disposed))
        {
            Dispose();
            return;
        }
        if (_camera == null || _renderTexture == null)
            return;
        _camera.TargetTexture = _renderTexture;
        var previous = RenderTexture.Active;
        RenderTexture.Active = _renderTexture;
        try
        {
            _camera.Render();
        }
        finally
        {
            RenderTexture.Active = previous;
        }
    }

    public void UnloadModel()
    {
        foreach (var t in _model_list)
        {
            if (t != null)
                EngineObject.Destroy(t.SceneObject);
        }
        _model_list.Clear();
    }

    public void SetLayer(SceneObject go, int layer)
    {
        if (go == null)
            return;
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i).SceneObject, layer);
    }

    public void SetRotateEnable(bool val)
    {
        if (_dragGrap != null)
            _dragGrap.touchable = val;
    }

    public void RotateAround(float delta)
    {
        if (_cameraObj == null)
            return;
        foreach (var t in _model_list)
        {
            if (t != null)
                _cameraObj.Transform.RotateAround(t.LocalPosition, Vector3.Up, delta);
        }
    }

    public void SetCameraRotation(float x, float y, float z)
    {
        if (_cameraObj != null)
            _cameraObj.Transform.LocalEulerAngles = new Vector3(x, y, z);
    }

    public void SetCameraPosition(float x, float y, float z)
    {
        if (_cameraObj != null)
            _cameraObj.Transform.Position = new Vector3(x, y, z);
    }

    public void SetCullingMask(int val)
    {
        if (_camera != null)
            _camera.CullingMask = val;
    }

    public void SetFieldOfView(float val)
    {
        if (_camera != null)
            _camera.FieldOfView = val;
    }

    public void SetClipPlane(float near, float far)
    {
        if (_camera == null)
            return;
        _camera.NearClipPlane = near;
        _camera.FarClipPlane = far;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        OnRemoveFromStage();
        s_live.Remove(this);
        if (_image != null)
        {
            _image.onAddedToStage -= OnAddedToStage;
            _image.onRemovedFromStage -= OnRemoveFromStage;
            _image.Dispose();
            _image = null;
        }
        if (_rootObj != null)
            EngineObject.Destroy(_rootObj);
        _rootObj = null;
        _cameraObj = null;
        _camera = null;
        _imageTrans = null;
        _dragGrap?.Dispose();
        _dragGrap = null;
        _model_list.Clear();
    }

    /// <summary>Releases every preview: textures, per-frame renders and slots (the UI root goes with their objects).</summary>
    public static void DisposeAll()
    {
        for (int i = s_live.Count - 1; i >= 0; i--)
        {
            if (i < s_live.Count)
                s_live[i].Dispose();
        }
        s_live.Clear();
    }

    /// <summary>Every slot free and no preview known (tests).</summary>
    public static void ResetAll()
    {
        s_live.Clear();
        Array.Clear(ArrayCounter);
    }
}
