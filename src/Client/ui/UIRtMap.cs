/*
 * Ties a map component's lifetime to a widget's presence on the stage. The constructor puts an
 * image into the holder and listens for the image entering and leaving the stage. Entering enables
 * the map and shows its camera's target texture; leaving disables it, drops the image's texture
 * and frees a texture made here. Dispose runs the leaving step first, then detaches the image.
 */
using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;

namespace V3D.UI;

/// <summary>
/// A map inside a shape widget: while the widget is on the stage the map component renders its camera
/// every frame into a texture (its own, or one the view makes at the widget's size) that the widget shows.
/// Only a texture the view made is destroyed by it.
/// </summary>
public sealed class UIRtMap
{
    public ShapeWidget? Holder;
    public RtMap? RealtimeMap;
    public WidgetImage? RdImage;
    public RenderTexture? CreatedRdTexture;
    private readonly int _width, _height;

    public UIRtMap(ShapeWidget holder, RtMap realtimeMap)
    {
        ArgumentNullException.ThrowIfNull(holder);
        // The holder's size is read once, here; resizing it later does not change the size of
        // textures made afterwards.
        _width = Math.Clamp((int)holder.width, 0, Texture2D.MaxSize);
        _height = Math.Clamp((int)holder.height, 0, Texture2D.MaxSize);
        Holder = holder;
        RealtimeMap = realtimeMap;
        RdImage = new WidgetImage { touchDisabled = true };
        holder.SetNativeObject(RdImage);
        RdImage.onAddedToStage += OnAddedToStage;
        RdImage.onRemovedFromStage += OnRemoveFromStage;
        // An image already on the stage is started by hand; otherwise the map stays disabled until
        // the image is added.
        if (RdImage.onStage)
            OnAddedToStage();
        else if (RealtimeMap != null)
            RealtimeMap.Enabled = false;
    }

    public void OnAddedToStage()
    {
        var map = RealtimeMap;
        if (map == null || RdImage == null) return;
        var cam = map.MapCamera;
        // A camera that already has a target keeps it and the image shows that one; a zero width
        // or height creates no texture.
        if (cam != null && cam.TargetTexture == null && _width > 0 && _height > 0)
        {
            CreatedRdTexture = new RenderTexture(_width, _height, 24) { Name = "UIRtMap", FilterMode = FilterMode.Bilinear };
            cam.TargetTexture = CreatedRdTexture;
        }
        map.Enabled = true;
        if (cam != null && cam.TargetTexture != null)
        {
            RdImage.texture = new WidgetTexture(cam.TargetTexture, false);
            RdImage.blendMode = BlendMode.None;
        }
    }

    public void OnRemoveFromStage()
    {
        var map = RealtimeMap;
        if (map != null)
        {
            map.Enabled = false;
            if (RdImage != null) RdImage.texture = null;
            // Detached before the texture is destroyed, and only if the camera still uses it. The
            // null target also lets the next entry create a fresh texture.
            if (CreatedRdTexture != null && map.MapCamera != null && map.MapCamera.TargetTexture == CreatedRdTexture)
                map.MapCamera.TargetTexture = null;
        }
        if (CreatedRdTexture != null)
        {
            CreatedRdTexture.Release();
            EngineObject.Destroy(CreatedRdTexture);
            CreatedRdTexture = null;
        }
    }

    public void Dispose()
    {
        OnRemoveFromStage();
        if (RdImage != null)
        {
            // Unhooked before the image leaves the holder, so that removal does not run the
            // handler again.
            RdImage.onAddedToStage -= OnAddedToStage;
            RdImage.onRemovedFromStage -= OnRemoveFromStage;
            if (Holder != null && ReferenceEquals(Holder.displayObject, RdImage)) Holder.SetNativeObject(null);
            RdImage.Dispose();
        }
        RealtimeMap = null;
        RdImage = null;
    }
}
