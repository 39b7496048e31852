using V3D.Engine;
using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>The scripts' operations on shape widgets: model previews with a drag strip that turns them, scene objects shown inside, map views.</summary>
[LuaExtension(typeof(ShapeWidget))]
public static class ShapeWidgetExtension
{
    /// <summary>Fill and line colour of the drag strip.</summary>
    public static readonly Color DragColor = new(0, 0, 0, 0);

    /// <summary>Horizontal margin the strip leaves on each side of a holder wider than twice it.</summary>
    public const float DragMargin = 50f;

    /// <summary>Degrees of turn per unit of rightward drag.</summary>
    public const float DragDegreesPerUnit = -0.5f;

    /// <summary>A preview of go in the widget, turned by dragging the strip beneath it.</summary>
    /// <exception cref="InvalidOperationException">the widget has no parent</exception>
    public static RenderImage SetModel(this ShapeWidget graph, SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        var strip = AddDragStrip(graph);
        var preview = new RenderImage(graph);
        preview.LoadModel(go);
        preview.SetDragGraph(strip);
        Turn(strip, () => go == null ? null : go.Transform);
        return preview;
    }

    /// <summary>An empty preview in the widget; dragging the strip turns its model root, and every model under it.</summary>
    /// <exception cref="InvalidOperationException">the widget has no parent</exception>
    public static RenderImage GetRenderImage(this ShapeWidget graph)
    {
        var strip = AddDragStrip(graph);
        var preview = new RenderImage(graph);
        preview.SetDragGraph(strip);
        Turn(strip, () => preview.modelRoot == null ? null : preview.modelRoot);
        return preview;
    }

    /// <summary>Shows go inside the widget (drawn by its own renderers); the wrapper it made.</summary>
    public static WidgetSceneObjectWrapper SetSceneObject(this ShapeWidget graph, SceneObject? go)
    {
        var wrapper = new WidgetSceneObjectWrapper();
        wrapper.SetWrapTarget(go);
        graph.SetNativeObject(wrapper);
        return wrapper;
    }

    /// <summary>A map view showing the map component's camera in the widget.</summary>
    public static UIRtMap GetUIRtMap(this ShapeWidget graph, RtMap rtMap) => new(graph, rtMap);

    // The strip lies directly beneath the widget in its parent: 50 units in from each side (the whole width
    // when the widget is too narrow for that), its full height, touchable and invisible.
    private static ShapeWidget AddDragStrip(ShapeWidget graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var parent = graph.parent ?? throw new InvalidOperationException("ShapeWidgetExtension: the shape widget has no parent to hold its drag strip");
        float w = graph.width, h = graph.height;
        float margin = w > 2 * DragMargin ? DragMargin : 0f;
        var strip = new ShapeWidget { name = "dragStrip", touchable = true };
        strip.SetXY(graph.x + margin, graph.y);
        strip.SetSize(w - 2 * margin, h);
        strip.DrawRect(0, DragColor, DragColor);
        parent.AddChildAt(strip, parent.GetChildIndex(graph));
        return strip;
    }

    private static void Turn(ShapeWidget strip, Func<Transform?> target)
    {
        float lastX = 0f;
        strip.onTouchBegin.Set(ctx =>
        {
            lastX = ctx.inputEvent.x;
            ctx.CaptureTouch();
            ctx.StopPropagation();
        });
        strip.onTouchMove.Set(ctx =>
        {
            var t = target();
            float x = ctx.inputEvent.x;
            float dx = x - lastX;
            lastX = x;
            if (t == null)
                return;
            var e = t.LocalEulerAngles;
            t.LocalEulerAngles = new Vector3(e.x, e.y + dx * DragDegreesPerUnit, e.z);
        });
    }
}
