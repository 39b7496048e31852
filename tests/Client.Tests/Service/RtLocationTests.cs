/*
 * Checks how the location component turns a slow or failing location service into one yes-or-no
 * report per start, and how it passes positions on to the scripts. Tests set the delays of the
 * service fake, start with a noting callback and move a manual clock in quarter-second frames, so
 * the noted texts fix both the answer and its time.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Sdk;

namespace V3D.Client.Tests.Service;

/// <summary>The location component over the location service fake, frames of 0.25 s of a manual clock.</summary>
public sealed class RtLocationTests : IDisposable
{
    readonly ScriptFixture _f = new ScriptFixture().Boot();
    readonly LocationService _service;
    readonly RtLocation _loc;
    readonly List<string> _calls = new();

    public RtLocationTests()
    {
        var obj = new SceneObject("location");
        _service = obj.AddComponent<LocationService>();
        _loc = obj.AddComponent<RtLocation>();
        _loc.LocationServiceAd = _service;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Rounds to whole frames, four to a second: 0.5 gives two steps.
    /// </summary>
    void Seconds(double s)
    {
        for (int i = 0; i < (int)Math.Round(s * 4); i++)
        {
            _f.Clock.Advance(0.25);
            EngineLoop.Step();
        }
    }

    /// <summary>
    /// Makes a callback that notes its name, the result and the clock time at which it ran, such as
    /// "f True at 3".
    /// </summary>
    RtLocation.LocationResultDelegate Note(string name) => ok => _calls.Add($"{name} {ok} at {Time.RealtimeSinceStartupAsDouble:0.##}");

    /// <summary>
    /// Two seconds initialising and one starting end at 3, inside the limit of 5. The second row
    /// runs out while initialising, the third while starting, as 0.5 + 5 exceeds 2. Running on to 8
    /// s would expose a second report.
    /// </summary>
    [Theory]
    // time-out, seconds initialising, seconds starting, the one report
    [InlineData(5, 2, 1, "f True at 3")]
    [InlineData(3, 100, 1, "f False at 3")]
    [InlineData(2, 0.5, 5, "f False at 2")]
    public void A_start_reports_once_when_the_service_runs_or_the_time_is_out(int timeOut, double init, double start, string expected)
    {
        _service.InitSeconds = init;
        _service.StartSeconds = start;
        _loc.StartLocation(timeOut, Note("f"));
        Seconds(8);
        Assert.Equal([expected], _calls);
    }

    [Fact]
    public void A_running_service_reports_true_inside_the_call_and_no_time_reports_false_at_once()
    {
        _service.InitSeconds = 0;
        _service.StartSeconds = 0;
        _loc.StartLocation(0, Note("zero"));
        Assert.Equal(["zero False at 0"], _calls);
        _service.StartService(-1, -1);
        Seconds(0.5);
        Assert.Equal(LocationService.Running, _loc.GetLocationStatus());
        // No frame passes between this call and the check, so the report must come from inside
        // StartLocation.
        _loc.StartLocation(10, Note("running"));
        Assert.Equal("running True at 0.5", _calls[^1]);
    }

    [Fact]
    public void Stop_ends_every_start_routine_not_only_the_newest_and_stops_the_service()
    {
        _service.InitSeconds = 2;
        _loc.StartLocation(10, Note("older"));
        _loc.StartLocation(10, Note("newer"));
        Seconds(0.5);
        // Stops at 0.5 s, while the service is still initialising, so both routines are waiting
        // and neither has reported.
        _loc.StopLocation();
        Seconds(6);
        Assert.Empty(_calls);
        Assert.Equal(LocationService.Stopped, _loc.GetLocationStatus());
    }

    [Fact]
    public void A_failed_service_reports_false_with_its_error_code()
    {
        _service.FailWith = LocationService.ErrorPermissionDenied;
        _loc.StartLocation(5, Note("f"));
        Seconds(2);
        // The report at 1 s is well before the 5 s limit, so the failure ended the wait.
        Assert.Equal(["f False at 1"], _calls);
        Assert.Equal((LocationService.Failed, LocationService.ErrorPermissionDenied), (_loc.GetLocationStatus(), _loc.GetLocationErrorCode()));
    }

    [Fact]
    public void Track_points_arrive_as_text_updates_to_the_scripts_callback()
    {
        _service.LoadTrack("""
            { "initSeconds": 0, "startSeconds": 0,
              "points": [ { "t": 0, "lat": 31.2304, "lng": 121.4737 }, { "t": 1, "lat": 31.2310, "lng": 121.4745 } ] }
            """);
        _loc.GetLastLocation(out double lat0, out double lon0);
        Assert.Equal((0.0, 0.0), (lat0, lon0));
        // No callback yet: the first update changes nothing for the scripts.
        _service.StartService(-1, -1);
        Seconds(0.5);
        _f.State["loc"] = _loc;
        _f.State.DoString("seen = {} loc.OnLocationChange = function(lat, lon) seen[#seen + 1] = string.format('%.4f,%.4f', lat, lon) end");
        // The point at 0 s has passed before the callback was set, so the point at 1 s is the one
        // entry seen.
        Seconds(1.5);
        Assert.Equal(new object?[] { 1L, "31.2310,121.4745" }, _f.State.DoString("return #seen, seen[1]"));
        _loc.GetLastLocation(out double lat, out double lon);
        Assert.Equal((31.2310, 121.4745), (lat, lon));

        // Text that is no location is ignored.
        _loc.OnLocationUpdate("not a location");
        Assert.Equal(1L, _f.State.DoString("return #seen")[0]);
    }

    [Fact]
    public void A_restart_of_the_scripts_drops_their_callbacks()
    {
        _service.InitSeconds = 1;
        _loc.OnLocationChange = (_, _) => _calls.Add("moved");
        _loc.StartLocation(5, Note("f"));
        _f.Host.Stop();
        // The text is well formed, so silence here comes from the dropped callback and not from a
        // parse failure.
        _loc.OnLocationUpdate(LocationService.FormatLocation(1, 2, 5, 0));
        Seconds(4);
        Assert.Empty(_calls);
    }
}
