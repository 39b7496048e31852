/*
 * Checks the Web Mercator formulas against known numbers, then the map component with its
 * controller, camera and web service. The map tests build one scene object with these components,
 * hand it to Lua as map, and point the shared web service at a local server answering from a
 * one-place gazetteer. Geocoding replies cross a real socket, so those tests step frames until a
 * callback has run. Dispose puts the shared service back before the server and the script fixture
 * go.
 */
using V3D.Client.Tests.Script;
using V3D.Engine;
using V3D.Engine.Rendering;
using V3D.Sdk;

namespace V3D.Client.Tests.Service;

/// <summary>The Web Mercator maths against published values.</summary>
public sealed class WebMercatorTests
{
    /// <summary>
    /// The last row works out as 156543.034 / 1024 = 152.874 for zoom 10, times cos 60 = 0.5,
    /// giving 76.437. The tolerance is relative, so rows of very different size are held to the
    /// same precision.
    /// </summary>
    [Theory]
    // Ground resolution of 256-pixel tiles: 2 pi 6378137 / 256 at the equator, halved each zoom level and by cos(latitude).
    [InlineData(0, 0, 156543.03392804097)]
    [InlineData(0, 1, 78271.51696402048)]
    [InlineData(0, 18, 0.5971642834779395)]
    [InlineData(60, 10, 76.43702828517625)]
    public void Metres_per_pixel(double latitude, double zoom, double expected) =>
        Assert.Equal(expected, WebMercator.MetersPerPixel(latitude, zoom), 1e-9 * expected);

    /// <summary>
    /// At 180 degrees east the metres are half the circumference, pi * 6378137, and the chosen
    /// latitude gives the same value, which makes the map square. At zoom 1 the world is 512 pixels
    /// wide, so longitude -90, a quarter of the way, lies at 128.
    /// </summary>
    [Fact]
    public void The_projection_spans_the_published_bounds_and_round_trips()
    {
        var (x, y) = WebMercator.ToMeters(85.0511287798066, 180);
        Assert.Equal(20037508.342789244, x, 1e-3);
        Assert.Equal(20037508.342789244, y, 1e-3);
        // Tile of a coordinate: the world at zoom 1 is four tiles; (lat 45, lon -90) lies in the top-left one.
        var (px, py) = WebMercator.ToPixels(45, -90, 1);
        Assert.Equal((0, 0), ((int)(px / 256), (int)(py / 256)));
        Assert.Equal(128, px, 1e-9);
        var (lat, lon) = WebMercator.FromPixels(px, py, 1);
        Assert.Equal(45, lat, 1e-9);
        Assert.Equal(-90, lon, 1e-9);
    }

    [Fact]
    public void One_degree_of_longitude_at_the_equator_is_111_319_metres() =>
        Assert.Equal(111319.49079327357, WebMercator.Distance(0, 0, 0, 1), 1e-6);
}

/// <summary>The map component over a map view (camera, controller) and the web service over a gazetteer.</summary>
public sealed class RtMapTests : IDisposable
{
    /// <summary>
    /// The single place lies about 14 m from the coordinate asked for in the geocoding test, well
    /// inside the 2000 m limit.
    /// </summary>
    const string GazetteerJson = """
        { "maxDistanceMeters": 2000,
          "places": [ { "lat": 39.9087, "lng": 116.3975, "address": "1 Example Avenue, Old Town", "nation": "Examplia",
                        "province": "North", "city": "Capital", "district": "Old Town", "street": "Example Avenue",
                        "street_number": "1", "pois": ["Museum"] } ] }
        """;

    readonly ScriptFixture _f = new ScriptFixture().Boot();
    readonly GeocoderServer _server = new(Gazetteer.Parse(GazetteerJson));
    readonly MapWebService? _oldService;
    readonly RtMap _map;
    readonly Camera _camera;
    readonly MapController _ctrl;

    public RtMapTests()
    {
        _oldService = MapWebService.Shared;
        MapWebService.Shared = MapWebService.AtAddress(_server.BaseUrl);
        var view = new SceneObject("map view");
        _camera = view.AddComponent<Camera>();
        _camera.Enabled = false;
        _ctrl = view.AddComponent<MapController>();
        _map = view.AddComponent<RtMap>();
        _map.MapCtrl = _ctrl;
        _map.MapCamera = _camera;
        _f.State["map"] = _map;
    }

    public void Dispose()
    {
        MapWebService.Shared = _oldService!;
        _server.Dispose();
        _f.Dispose();
    }

    /// <summary>Steps frames until the condition holds; the reply crosses a loopback socket in real time.</summary>
    void FramesUntil(Func<bool> done)
    {
        // Gives up after 2000 frames with a short pause each, so a missing reply fails the test
        // instead of hanging it. The condition is evaluated repeatedly, once more in the
        // assertion, and should have no side effects.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            _f.Frame();
            Thread.Sleep(1);
        }
        Assert.True(done(), "no answer from the web service");
    }

    object?[] Lua(string chunk) => _f.State.DoString(chunk);

    /// <summary>
    /// C# out parameters come back to Lua as extra return values, hence lat, lon and x, y. The
    /// converted point is the one the map was centred on, so it falls on the middle of the view.
    /// </summary>
    [Fact]
    public void The_scripts_get_results_and_out_values_and_the_distance()
    {
        var r = Lua("""
            map:SetCoordinate(39.9087, 116.3975)
            map:SetZoomLevel(15)
            local lat, lon = map:GetCoordinate()
            local d = map:CalDistanceByCoordinate(0, 0, 0, 1)
            local x, y = map:ConvertCoordinateToScreen(39.9087, 116.3975)
            return lat, lon, map:GetZoomLevel(), d, x, y
            """);
        var (w, h) = _ctrl.ViewSize;
        Assert.Equal(39.9087, (double)r[0]!, 9);
        Assert.Equal(116.3975, (double)r[1]!, 9);
        Assert.Equal(15.0, r[2]);
        Assert.Equal(111319.49, (double)r[3]!, 2);
        Assert.Equal(w / 2.0, (double)r[4]!, 3);
        Assert.Equal(h / 2.0, (double)r[5]!, 3);
    }

    [Fact]
    public void Screen_and_world_conversions_invert_each_other_under_rotation_and_tilt()
    {
        _ctrl.SetCoordinate(48.8584, 2.2945);
        _ctrl.SetZoomLevel(14.5);
        // The rotation wraps at 360 degrees, so 400 is read back as 40, while the tilt of 30 stays
        // as given.
        _ctrl.RotateDelta(400);
        _ctrl.OverlookDelta(30);
        Assert.Equal((40.0, 30.0), (_ctrl.Rotation, _ctrl.Overlook));
        var (w, h) = _ctrl.ViewSize;
        foreach (var (x, y) in new[] { (10f, 20f), (w - 5f, h / 3f), (w / 2f, h - 1f) })
        {
            var (lat, lon) = _ctrl.ConvertScreenToCoordinate(x, y);
            var (sx, sy) = _ctrl.ConvertCoordinateToScreen(lat, lon);
            Assert.Equal(x, sx, 0.01);
            Assert.Equal(y, sy, 0.01);
        }
        // The content follows an offset: what was at p is at p + offset afterwards.
        var (plat, plon) = _ctrl.ConvertScreenToCoordinate(100, 100);
        // The point shown at (100, 100) must be found at (100 + 30, 100 - 20) = (130, 80).
        _ctrl.MoveOffset(30, -20);
        var (mx, my) = _ctrl.ConvertCoordinateToScreen(plat, plon);
        Assert.Equal(130, mx, 0.05);
        Assert.Equal(80, my, 0.05);
        // A world position of the map plane centres the map on what is shown there.
        _ctrl.Transform.Position = new Vector3(3, 1, 2);
        var world = _ctrl.ConvertCoordinateToWorld(48.86, 2.30);
        _ctrl.MoveToWorldPosition(world.x, world.y, world.z);
        Assert.Equal(48.86, _ctrl.Latitude, 1e-5);
        Assert.Equal(2.30, _ctrl.Longitude, 1e-5);
    }

    [Fact]
    public void The_camera_renders_the_map_into_its_target_only_when_it_has_one()
    {
        _f.Frame();
        Assert.Equal(0, _ctrl.Redraws);

        var target = new RenderTexture(64, 48, 24);
        _camera.TargetTexture = target;
        int version = target.Version;
        _f.Frame();
        Assert.True(target.Version > version, "the camera rendered into its target");
        Assert.Equal(1, _ctrl.Redraws);
        // ToArray copies the picture, so day still holds the first rendering after the target is
        // drawn again.
        var px = target.Pixels.ToArray();
        Color32 At(int x, int y) => px[y * 64 + x];
        // The centre marker at the centre; the tiles' colours elsewhere.
        var marker = At(32, 24 + 5);
        Assert.True(marker.r > 180 && marker.g < 80, $"marker pixel {marker}");
        Assert.NotEqual(marker, At(2, 2));

        // Style and buildings change the picture.
        var day = px;
        _ctrl.SetMapStyle(1);
        _f.Frame();
        Assert.NotEqual(day[0], target.Pixels[0]);
    }

    [Fact]
    public void Reverse_geocoding_reports_the_address_an_error_reply_false_and_no_reply_false_with_an_empty_record()
    {
        Lua("""
            results = {}
            local function keep(ok, r) results[#results + 1] = { ok = ok, msg = r.Message, addr = r.Address, city = r.City, no = r.StreetNumber } end
            map:RgcCoordinate(39.9088, 116.3976, keep)
            map:RgcCoordinate(95, 10, keep)
            """);
        FramesUntil(() => (long)Lua("return #results")[0]! == 2);
        // The two replies may arrive in either order. Sorting by the text of ok puts "true" before
        // "false", so a is the found address and b the refused latitude of 95.
        var rows = Lua("""
            table.sort(results, function(a, b) return tostring(a.ok) > tostring(b.ok) end)
            local a, b = results[1], results[2]
            return a.ok, a.msg, a.addr, a.city, a.no, b.ok, b.msg, b.addr
            """);
        Assert.Equal(new object?[] { true, "query ok", "1 Example Avenue, Old Town", "Capital", "1", false, "lat/lng out of range", "" }, rows);

        // Nothing listens at the address: no reply at all.
        MapWebService.Shared = MapWebService.AtAddress("http://127.0.0.1:1");
        RtMap.MapRgcResult? empty = null;
        bool? ok = null;
        // Both variables are set in one callback, so waiting for ok is enough to read empty. Its
        // fields are empty texts rather than null.
        _map.RgcCoordinate(1, 2, (s, r) => (ok, empty) = (s, r));
        FramesUntil(() => ok != null);
        Assert.False(ok);
        Assert.True(new[] { empty!.Message, empty.Address, empty.Nation, empty.Province, empty.City, empty.District, empty.Street, empty.StreetNumber }.All(v => v == ""));
    }

    [Fact]
    public void A_reply_after_the_scripts_restarted_is_dropped()
    {
        int calls = 0;
        _map.RgcCoordinate(39.9087, 116.3975, (_, _) => calls++);
        _f.Host.Stop();
        bool done = false;
        // The second request, made after the stop, does get its callback. With both requests
        // counted by the server and five more frames run, the first reply had its chance to
        // arrive.
        _map.RgcCoordinate(39.9087, 116.3975, (_, _) => done = true);
        FramesUntil(() => done && _server.Requests >= 2);
        for (int i = 0; i < 5; i++) _f.Frame();
        Assert.Equal(0, calls);
    }
}
