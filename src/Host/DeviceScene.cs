using V3D.Client;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Host;

/// <summary>
/// The objects of the device's map and location services that the start scene holds: the map view
/// "MapView" (its camera, drawn only into a texture, the map controller and the scripts' map) and
/// "Location" (the location service, playing "map/track.json" of the streaming assets, and the scripts' location).
/// </summary>
public static class DeviceScene
{
    public const string MapViewName = "MapView", LocationName = "Location";

    public static void Add()
    {
        var view = new SceneObject(MapViewName);
        var camera = view.AddComponent<Camera>();
        camera.Enabled = false;
        camera.CullingMask = 0;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        var ctrl = view.AddComponent<MapController>();
        var map = view.AddComponent<RtMap>();
        map.MapCtrl = ctrl;
        map.MapCamera = camera;
        map.Enabled = false;

        var location = new SceneObject(LocationName);
        var service = location.AddComponent<LocationService>();
        string track = Path.Combine(Application.StreamingAssetsPath, "map", "track.json");
        try
        {
            if (File.Exists(track)) service.LoadTrack(File.ReadAllText(track));
        }
        catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException or InvalidOperationException)
        {
            EngineLog.LogError($"location track \"{track}\" not loaded: {e.Message}");
        }
        location.AddComponent<RtLocation>().LocationServiceAd = service;
    }
}
