using System.Collections;
using V3D.Engine;
using V3D.Sdk;

namespace V3D.Client;

/// <summary>
/// The scripts' device location over the location service on the same object: a start with a time-out in
/// steps of one second that reports success or failure once, the stop, the last location, status and error
/// code, and each location update handed to a Lua callback. Survives scene loads.
/// </summary>
public sealed class RtLocation : ScriptComponent
{
    public delegate void LocationChangeDelegate(double latitude, double longitude);
    public delegate void LocationResultDelegate(bool isSuccess);

    public LocationService? LocationService;
    public LocationService? LocationServiceAd;
    public LocationService? LocationServiceIos;
    public LocationChangeDelegate? OnLocationChange;
    public float DesiredAccuracyInMeters = -1f;
    public float UpdateDistanceInMeters = -1f;

    private readonly WaitForSeconds mWaitOneS = new(1f);
    private Routine? mLocationCoroutine;
    /// <summary>Every start routine still running; a stop ends them all, not only the newest.</summary>
    private readonly List<Routine> mStartRoutines = new();

    private static readonly List<RtLocation> s_live = new();

    protected override void Awake()
    {
        LocationService = LocationServiceAd;
        if (LocationService != null) LocationService.Enabled = true;
        DontDestroyOnLoad(SceneObject);
        s_live.Add(this);
    }

    protected override void OnDestroy() => s_live.Remove(this);

    /// <summary>The service in use: set in the scene, or the Android one set after the component was made.</summary>
    private LocationService Service
    {
        get
        {
            if (LocationService == null && LocationServiceAd != null)
            {
                LocationService = LocationServiceAd;
                LocationService.Enabled = true;
            }
            return LocationService != null ? LocationService : throw new InvalidOperationException("RtLocation: no location service is set");
        }
    }

    public void StartLocation(int timeOut, LocationResultDelegate? locationAction)
    {
        var service = Service;
        mStartRoutines.RemoveAll(static r => !r.IsRunning);
        mLocationCoroutine = StartRoutine(StartService(service, timeOut, locationAction));
        if (mLocationCoroutine.IsRunning) mStartRoutines.Add(mLocationCoroutine);
    }

    public void StopLocation()
    {
        foreach (var r in mStartRoutines) StopRoutine(r);
        mStartRoutines.Clear();
        mLocationCoroutine = null;
        Service.StopService();
    }

    public void GetLastLocation(out double latitude, out double longitude)
    {
        var s = Service;
        (latitude, longitude) = s.HasLocation ? (s.LastLatitude, s.LastLongitude) : (0, 0);
    }

    public int GetLocationStatus() => Service.Status;

    public int GetLocationErrorCode() => Service.ErrorCode;

    /// <summary>A location update from the service (a host message to this object); unreadable text changes nothing.</summary>
    public void OnLocationUpdate(string locInfo)
    {
        if (OnLocationChange == null) return;
        if (!LocationService.TryParseLocation(locInfo, out double lat, out double lon))
        {
            EngineLog.LogWarning("RtLocation: unreadable location update \"" + locInfo + "\"");
            return;
        }
        OnLocationChange(lat, lon);
    }

    private IEnumerator StartService(LocationService service, int timeOut, LocationResultDelegate? action)
    {
        int maxWait = timeOut;
        while (service.Status == LocationService.Initializing)
        {
            if (maxWait < 1)
            {
                action?.Invoke(false);
                yield break;
            }
            yield return mWaitOneS;
            maxWait--;
        }
        if (maxWait <= 0 || service.Status == LocationService.Failed)
        {
            action?.Invoke(false);
            yield break;
        }
        if (service.Status != LocationService.Running)
            service.StartService(DesiredAccuracyInMeters, UpdateDistanceInMeters);
        while (true)
        {
            if (service.Status == LocationService.Running)
            {
                action?.Invoke(maxWait > 0);
                yield break;
            }
            if (maxWait > 0)
            {
                yield return mWaitOneS;
                maxWait--;
            }
            else
            {
                action?.Invoke(false);
                yield break;
            }
        }
    }

    /// <summary>The scripts' state is closing: its callbacks and the start routines that would call them go.</summary>
    internal static void DropScriptCallbacks()
    {
        foreach (var l in s_live.ToArray())
        {
            if (l == null) continue;
            l.OnLocationChange = null;
            foreach (var r in l.mStartRoutines) l.StopRoutine(r);
            l.mStartRoutines.Clear();
            l.mLocationCoroutine = null;
        }
    }
}
