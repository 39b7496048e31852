using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Client;

/// <summary>
/// The scripts' map: forwards the map operations to the map view's controller, asks the map's web service
/// for the address at a coordinate, and renders the map camera into its target texture every frame (how a
/// map shows inside a widget). Survives scene loads.
/// </summary>
public sealed class RtMap : ScriptComponent
{
    public delegate void RpcResultDelegate(bool isSuccess, MapRgcResult rpcResult);

    /// <summary>A reverse-geocoding result for the scripts; every field empty by default.</summary>
    public sealed class MapRgcResult
    {
        public string Message = "";
        public string Address = "";
        public string Nation = "";
        public string Province = "";
        public string City = "";
        public string District = "";
        public string Street = "";
        public string StreetNumber = "";
    }

    public MapController? MapCtrl;
    public Camera? MapCamera;

    /// <summary>Counts script restarts: replies to requests of an earlier script state are dropped.</summary>
    private static int s_scriptGeneration;

    protected override void Awake() => DontDestroyOnLoad(SceneObject);

    protected override void LateUpdate() => UpdateCameraRender();

    /// <summary>Renders the map camera once when it has a target texture.</summary>
    public void UpdateCameraRender()
    {
        if (MapCamera != null && MapCamera.TargetTexture != null)
            MapCamera.Render();
    }

    private MapController Ctrl => MapCtrl != null ? MapCtrl : throw new InvalidOperationException("RtMap: no map controller (MapCtrl) is set");

    public void SetCoordinate(double latitude, double longitude) => Ctrl.SetCoordinate(latitude, longitude);

    public void GetCoordinate(out double latitude, out double longitude) => (latitude, longitude) = (Ctrl.Latitude, Ctrl.Longitude);

    public void SetZoomLevel(double zoomLevel) => Ctrl.SetZoomLevel(zoomLevel);

    public double GetZoomLevel() => Ctrl.Zoom;

    public double MetersPerPixel() => Ctrl.MetersPerPixel();

    public void RotateDelta(double delta) => Ctrl.RotateDelta(delta);

    public double GetRotation() => Ctrl.Rotation;

    public void OverlookDelta(double delta) => Ctrl.OverlookDelta(delta);

    public double GetOverlooking() => Ctrl.Overlook;

    public void ConvertCoordinateToScreen(double latitude, double longitude, out float x, out float y) =>
        (x, y) = Ctrl.ConvertCoordinateToScreen(latitude, longitude);

    public void ConvertCoordinateToWorld(double latitude, double longitude, out float x, out float y, out float z)
    {
        var p = Ctrl.ConvertCoordinateToWorld(latitude, longitude);
        (x, y, z) = (p.x, p.y, p.z);
    }

    public void ConvertScreenToCoordinate(float x, float y, out double latitude, out double longitude) =>
        (latitude, longitude) = Ctrl.ConvertScreenToCoordinate(x, y);

    /// <summary>The great-circle distance in metres between the two coordinates.</summary>
    public double CalDistanceByCoordinate(double fLatitude, double fLongitude, double tLatitude, double tLongitude) =>
        Ctrl.CalDistanceByCoordinate(fLatitude, fLongitude, tLatitude, tLongitude);

    public void HidePartialBuilding(double latitude, double longitude, float w, float h) => Ctrl.HidePartialBuilding(latitude, longitude, w, h);

    public void MoveOffset(double x, double y) => Ctrl.MoveOffset(x, y);

    public void MoveToWorldPosition(float x, float y, float z) => Ctrl.MoveToWorldPosition(x, y, z);

    public void SetBuildingEnable(bool enable) => Ctrl.SetBuildingEnable(enable);

    public void SwitchLocalCache(bool isNeed) => Ctrl.SwitchLocalCache(isNeed);

    public void SetMapStyle(int slot) => Ctrl.SetMapStyle(slot);

    public void SetMapTextFont(Font font) => Ctrl.SetMapTextFont(font);

    public void DidRender() => Ctrl.DidRender();

    /// <summary>Asks for the address at the coordinate, with points of interest; the result reaches resultDelegate in a later frame.</summary>
    public void RgcCoordinate(double latitude, double longitude, RpcResultDelegate? resultDelegate)
    {
        int generation = s_scriptGeneration;
        MapWebService.Shared.ReverseGeocode(latitude, longitude, true, reply =>
        {
            if (generation != s_scriptGeneration) return;
            OnRgcResult(reply, resultDelegate);
        });
    }

    /// <summary>
    /// A reply with status 0 reports true with its address; an error reply reports false with the service's
    /// message; no reply reports false with an empty record.
    /// </summary>
    public static void OnRgcResult(RgcReply? reply, RpcResultDelegate? resultDelegate)
    {
        var result = new MapRgcResult();
        if (reply == null)
        {
            resultDelegate?.Invoke(false, result);
            return;
        }
        result.Message = reply.Message;
        if (reply.Result is { } r)
        {
            result.Address = r.Address;
            result.Nation = r.Nation;
            result.Province = r.Province;
            result.City = r.City;
            result.District = r.District;
            result.Street = r.Street;
            result.StreetNumber = r.StreetNumber;
        }
        resultDelegate?.Invoke(reply.Status == 0, result);
    }

    /// <summary>The scripts' state is closing: replies still on their way are not delivered to it.</summary>
    internal static void DropScriptCallbacks() => s_scriptGeneration++;
}
