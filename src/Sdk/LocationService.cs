using System.Globalization;
using System.Text.Json.Nodes;
using V3D.Engine;

namespace V3D.Sdk;

/// <summary>
/// The device's location service on a scene object. Its status goes 0 initialising → 1 ready (after
/// <see cref="InitSeconds"/>), then, once started, → 2 running (after <see cref="StartSeconds"/>) until 4
/// stopped; 3 failed with an error code when a failure is scripted. While running it plays a timed track:
/// each point is sent as a text message "OnLocationUpdate" to its own object through the host message
/// channel (it arrives in the next frame). Times are real time of the engine clock.
/// </summary>
public sealed class LocationService : ScriptComponent
{
    public const int Initializing = 0, Ready = 1, Running = 2, Failed = 3, Stopped = 4;
    public const int ErrorNone = 0, ErrorPermissionDenied = 1, ErrorServiceDisabled = 2, ErrorTimeout = 3;

    public const string UpdateMethod = "OnLocationUpdate";
    public const int MaxTrackPoints = 100_000;

    public sealed record TrackPoint(double Seconds, double Latitude, double Longitude, double Accuracy);

    double _statusSince;
    double _trackStart;
    int _nextPoint;
    bool _starting;
    double _sentLat, _sentLon;
    bool _sent;

    public int Status { get; private set; } = Initializing;
    public int ErrorCode { get; private set; }

    public double InitSeconds { get; set; } = 0.5;
    public double StartSeconds { get; set; } = 1;

    /// <summary>The points, by time after the service began running; the track repeats when <see cref="Loop"/>.</summary>
    public IReadOnlyList<TrackPoint> Track { get; private set; } = [];
    public bool Loop { get; set; }

    /// <summary>The next initialisation or start fails with this code (scripted failure); 0 for none.</summary>
    public int FailWith { get; set; }

    public bool HasLocation { get; private set; }
    public double LastLatitude { get; private set; }
    public double LastLongitude { get; private set; }

    public float DesiredAccuracy { get; private set; } = -1;
    public float UpdateDistance { get; private set; } = -1;

    /// <summary>Starts (accuracy and distance between updates in metres; negative: the service's own).</summary>
    public void StartService(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        if (Status is Running || _starting) return;
        DesiredAccuracy = desiredAccuracyInMeters;
        UpdateDistance = updateDistanceInMeters;
        if (Status is Failed or Stopped) SetStatus(Initializing);
        _starting = true;
        // The start takes its time from now, or from when the service becomes ready.
        if (Status == Ready) _statusSince = Now;
    }

    public void StopService()
    {
        _starting = false;
        if (Status != Failed) SetStatus(Stopped);
    }

    /// <summary>Loads a track: {"initSeconds", "startSeconds", "loop", "points": [{"t", "lat", "lng", "acc"}]}.</summary>
    public void LoadTrack(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the track is no JSON object");
        var points = new List<TrackPoint>();
        if (root["points"] is JsonArray list)
        {
            foreach (var n in list)
            {
                if (points.Count >= MaxTrackPoints) throw new FormatException($"more than {MaxTrackPoints} points");
                if (n is not JsonObject p) throw new FormatException("a point is no JSON object");
                double t = p["t"]?.GetValue<double>() ?? double.NaN, lat = p["lat"]?.GetValue<double>() ?? double.NaN, lng = p["lng"]?.GetValue<double>() ?? double.NaN;
                if (!(t >= 0) || !(Math.Abs(lat) <= 90) || !(Math.Abs(lng) <= 180)) throw new FormatException("a point needs t >= 0, lat and lng");
                if (points.Count > 0 && t < points[^1].Seconds) throw new FormatException("the points must be in time order");
                points.Add(new TrackPoint(t, lat, lng, p["acc"]?.GetValue<double>() ?? 10));
            }
        }
        if (root["initSeconds"] is JsonValue i) InitSeconds = Math.Max(0, i.GetValue<double>());
        if (root["startSeconds"] is JsonValue s) StartSeconds = Math.Max(0, s.GetValue<double>());
        if (root["loop"] is JsonValue l) Loop = l.GetValue<bool>();
        Track = points;
        _nextPoint = 0;
    }

    /// <summary>The text of one update: "lat,lng,accuracy,time" in invariant numbers.</summary>
    public static string FormatLocation(double latitude, double longitude, double accuracy, double time) =>
        string.Join(',', new[] { latitude, longitude, accuracy, time }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    /// <summary>Reads an update's text; false when it is not one.</summary>
    public static bool TryParseLocation(string? text, out double latitude, out double longitude)
    {
        latitude = longitude = 0;
        var parts = text?.Split(',');
        if (parts is not { Length: 4 }) return false;
        return double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out latitude)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out longitude)
            && Math.Abs(latitude) <= 90 && Math.Abs(longitude) <= 180;
    }

    static double Now => Time.RealtimeSinceStartupAsDouble;

    protected override void OnEnable()
    {
        if (Status is Initializing or Stopped) SetStatus(Initializing);
    }

    protected override void Update()
    {
        double now = Now;
        if (Status == Initializing && now - _statusSince >= InitSeconds)
        {
            if (FailWith != 0) Fail();
            else SetStatus(Ready);
        }
        if (_starting && Status == Ready && now - _statusSince >= StartSeconds)
        {
            _starting = false;
            if (FailWith != 0) Fail();
            else
            {
                SetStatus(Running);
                _trackStart = now;
                _nextPoint = 0;
            }
        }
        if (Status == Running) Play(now);
    }

    void Fail()
    {
        ErrorCode = FailWith;
        FailWith = 0;
        _starting = false;
        SetStatus(Failed);
    }

    void SetStatus(int status)
    {
        Status = status;
        _statusSince = Now;
        if (status != Failed) ErrorCode = ErrorNone;
    }

    void Play(double now)
    {
        if (Track.Count == 0) return;
        double length = Track[^1].Seconds;
        while (true)
        {
            if (_nextPoint >= Track.Count)
            {
                if (!Loop || length <= 0) return;
                _trackStart += length;
                _nextPoint = 0;
            }
            var p = Track[_nextPoint];
            if (now - _trackStart < p.Seconds) return;
            _nextPoint++;
            if (UpdateDistance > 0 && _sent && WebMercator.Distance(_sentLat, _sentLon, p.Latitude, p.Longitude) < UpdateDistance) continue;
            (_sentLat, _sentLon, _sent) = (p.Latitude, p.Longitude, true);
            (LastLatitude, LastLongitude, HasLocation) = (p.Latitude, p.Longitude, true);
            HostMessages.Send(SceneObject.Name, UpdateMethod, FormatLocation(p.Latitude, p.Longitude, p.Accuracy, now));
        }
    }
}
