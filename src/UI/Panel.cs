using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>How a screen panel fits its widget to the screen.</summary>
public enum FitScreen
{
    None = 0,
    FitSize = 1,
    FitWidthAndSetMiddle = 2,
    FitHeightAndSetCenter = 3,
    /// <summary>Kept for the scripts; no behaviour of its own.</summary>
    FitNotchSize = 4,
}

public enum RenderMode
{
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

/// <summary>
/// Shows one component of a package inside a scene object. A screen-space panel puts its widget on the
/// stage in its own root, drawn and hit-tested in sorting order and scaled by the content scale; the
/// widget is disposed with the panel. World-space panels hold their widget off the 2D stage.
/// </summary>
public sealed class WidgetPanel : ScriptComponent
{
    static readonly List<WidgetPanel> s_panels = new();

    readonly ContainerWidget _container = new() { name = "WidgetPanel" };
    Widget? _ui;
    int _sortingOrder;

    public string packageName = "";
    public string componentName = "";
    public FitScreen fitScreen;
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? renderCamera;
    public bool touchDisabled;
    /// <summary>Notch height for the scripts; the client does not read it.</summary>
    public int notchHeight;

    public ContainerWidget container => _container;

    /// <summary>The panel's widget (made by <see cref="CreateUI"/>), or null.</summary>
    public Widget? ui => _ui;

    public int sortingOrder => _sortingOrder;

    /// <summary>Sets the sorting order; with apply the stage re-sorts now.</summary>
    public void SetSortingOrder(int value, bool apply)
    {
        _sortingOrder = value;
        _container.sortingOrder = Math.Max(0, value);
        if (apply) UIStage.inst.SortRoots();
    }

    /// <summary>Makes the panel's widget from its package and component name (once); null when either is unknown.</summary>
    public Widget? CreateUI()
    {
        if (_ui != null && !_ui.isDisposed) return _ui;
        _ui = WidgetPackage.CreateObject(packageName, componentName);
        if (_ui == null)
        {
            EngineLog.LogWarning("WidgetPanel: no component " + componentName + " in package " + packageName);
            return null;
        }
        _container.AddChild(_ui);
        ApplyPlacement();
        if (renderMode != RenderMode.WorldSpace) UIStage.inst.AddRoot(_container);
        else UIStage.inst.AddWorldPanel(this);
        return _ui;
    }

    /// <summary>Applies the changed sorting order and fit mode.</summary>
    public void ApplyModifiedProperties(bool sortingOrderChanged, bool fitScreenChanged)
    {
        if (sortingOrderChanged) UIStage.inst.SortRoots();
        if (fitScreenChanged) ApplyPlacement();
    }

    internal void ApplyPlacement()
    {
        if (renderMode == RenderMode.WorldSpace) return;
        float s = WidgetRoot.contentScaleFactor;
        _container.SetScale(s, s);
        float rw = Math.Max(1, Screen.Width) / s, rh = Math.Max(1, Screen.Height) / s;
        _container.SetSize(rw, rh);
        _container.touchable = !touchDisabled;
        if (_ui == null || _ui.isDisposed) return;
        switch (fitScreen)
        {
            case FitScreen.FitSize:
                _ui.SetXY(0, 0);
                _ui.SetSize(rw, rh);
                break;
            case FitScreen.FitWidthAndSetMiddle:
                _ui.SetSize(rw, _ui.sourceHeight > 0 ? _ui.sourceHeight : _ui.height);
                _ui.SetXY(0, (int)((rh - _ui.height) / 2));
                break;
            case FitScreen.FitHeightAndSetCenter:
                _ui.SetSize(_ui.sourceWidth > 0 ? _ui.sourceWidth : _ui.width, rh);
                _ui.SetXY((int)((rw - _ui.width) / 2), 0);
                break;
        }
    }

    internal static void UpdateAll()
    {
        for (int i = s_panels.Count - 1; i >= 0; i--)
        {
            var p = s_panels[i];
            if (p == null) { s_panels.RemoveAt(i); continue; }
            p._container.visible = p.IsActiveAndEnabled;
            p.ApplyPlacement();
        }
    }

    protected override void Awake() => s_panels.Add(this);

    protected override void OnEnable() => _container.visible = true;

    protected override void OnDisable() => _container.visible = false;

    /// <summary>
    /// A world-space panel's map from its widget's pixels to the stage: pixel (x, y) sits at local point
    /// (x, -y, 0) of the panel's transform, projected by the render camera (or the main camera). False when
    /// the panel is hidden, has no camera or lies behind it; depth is its distance along the view.
    /// </summary>
    public bool ScreenMatrix(out Affine2 m, out float depth)
    {
        m = Affine2.Identity;
        depth = 0;
        if (renderMode != RenderMode.WorldSpace || !IsActiveAndEnabled || _ui == null || _ui.isDisposed) return false;
        var cam = renderCamera is { } rc && rc ? rc : Camera.Main;
        if (cam is null || !cam) return false;
        var t = Transform;
        var s0 = cam.WorldToScreenPoint(t.TransformPoint(0, 0, 0));
        var sx = cam.WorldToScreenPoint(t.TransformPoint(100, 0, 0));
        var sy = cam.WorldToScreenPoint(t.TransformPoint(0, -100, 0));
        if (s0.z <= 0 || sx.z <= 0 || sy.z <= 0) return false;
        float h = Screen.Height;
        m = new Affine2((sx.x - s0.x) / 100f, -(sx.y - s0.y) / 100f, (sy.x - s0.x) / 100f, -(sy.y - s0.y) / 100f, s0.x, h - s0.y);
        depth = s0.z;
        return true;
    }

    protected override void OnDestroy()
    {
        UIStage.inst.RemoveWorldPanel(this);
        s_panels.Remove(this);
        UIStage.inst.RemoveRoot(_container);
        _container.Dispose();
        _ui = null;
    }

    internal static void ResetAll() => s_panels.Clear();
}
