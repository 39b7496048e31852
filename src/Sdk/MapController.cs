/*
 * Holds the state of a Web Mercator map and turns it into a picture on demand. The setters check
 * their input, store it and mark the picture stale; nothing is drawn until the texture is read,
 * which the image effect does when it runs. Redraw then walks the view's pixels, takes each back
 * to a map position and lets Shade compute its colour from that position alone, without stored
 * tiles. Coordinate conversions and drawing share one pair of inverse transforms, ToView and
 * FromView, so a change to one must be matched in the other or points and picture drift apart.
 */
using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Rendering;

namespace V3D.Sdk;

/// <summary>
/// The map view's controller: the centre coordinate, zoom, rotation and tilt of a Web Mercator map, the
/// conversions between coordinates, view points (pixels of the view, origin bottom-left) and world
/// positions (a plane through the controller's object, <see cref="WorldUnitsPerPixel"/> per view pixel),
/// and the map picture: a grid of procedural tiles with roads and buildings, drawn into its texture when
/// something changed and copied into whatever the camera on the same object renders into.
/// </summary>
public sealed class MapController : ScriptComponent, IImageEffect
{
    /// <summary>
    /// The tilt limit also protects FromView, which divides by the cosine of the tilt: at 45
    /// degrees that is still 0.71, while near 90 it would approach zero.
    /// </summary>
    public const double MinZoom = 3, MaxZoom = 21, MaxOverlook = 45;

    /// <summary>World units of the map plane per view pixel.</summary>
    public const float WorldUnitsPerPixel = 0.01f;

    /// <summary>
    /// Degrees, except for the zoom. The setters keep the rotation in 0 up to but not including 360
    /// and the tilt in 0 to MaxOverlook.
    /// </summary>
    double _latitude = 39.9087, _longitude = 116.3975, _zoom = 16, _rotation, _overlook;
    /// <summary>
    /// _dirty starts true so that the first read draws. A setter that changes what Redraw or Shade
    /// reads has to set it, or the old picture stays.
    /// </summary>
    bool _buildings = true, _dirty = true;
    int _style;
    /// <summary>
    /// Centres in degrees and sizes in metres, so the entries stay valid at any zoom; HiddenRects
    /// converts them for each redraw.
    /// </summary>
    readonly List<(double Lat, double Lon, float W, float H)> _hidden = new();
    Texture2D? _texture;
    Color32[] _pixels = [];

    public double Latitude => _latitude;
    public double Longitude => _longitude;
    public double Zoom => _zoom;
    public double Rotation => _rotation;
    public double Overlook => _overlook;
    public bool BuildingsEnabled => _buildings;
    public bool LocalCacheEnabled { get; private set; } = true;
    public int MapStyle => _style;
    public Font? TextFont { get; private set; }

    /// <summary>Frames the map reported as rendered.</summary>
    public int RenderedFrames { get; private set; }

    /// <summary>Times the picture was drawn anew.</summary>
    public int Redraws { get; private set; }

    /// <summary>The map picture (rows bottom first), drawn on first use.</summary>
    public Texture2D MapTexture
    {
        get
        {
            // Redraw returns early only when a texture exists and otherwise creates one, so the
            // field is not null afterwards. A change of view size replaces the texture, so callers
            // should read this property again instead of keeping the result.
            Redraw();
            return _texture!;
        }
    }

    /// <summary>The view's size: the camera on this object (its target texture when it has one), else the screen.</summary>
    public (int W, int H) ViewSize
    {
        get
        {
            var cam = SceneObject.GetComponent<Camera>();
            if (cam != null) return (cam.PixelWidth, cam.PixelHeight);
            return (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));
        }
    }

    public void SetCoordinate(double latitude, double longitude)
    {
        // Checked before any field is written, so a refused call leaves the map where it was.
        if (!double.IsFinite(latitude) || !double.IsFinite(longitude)) throw new ArgumentException("the coordinate must be finite");
        _latitude = WebMercator.ClampLatitude(latitude);
        _longitude = WebMercator.WrapLongitude(longitude);
        _dirty = true;
    }

    public void SetZoomLevel(double zoom)
    {
        // Math.Clamp lets NaN through, and a NaN zoom would spread into every later conversion.
        if (!double.IsFinite(zoom)) throw new ArgumentException("the zoom must be finite");
        _zoom = Math.Clamp(zoom, MinZoom, MaxZoom);
        _dirty = true;
    }

    public double MetersPerPixel() => WebMercator.MetersPerPixel(_latitude, _zoom);

    public void RotateDelta(double delta)
    {
        if (!double.IsFinite(delta)) return;
        // The remainder of a negative number is negative in C#, hence the added turn: from 0, a
        // delta of -30 gives -30, then 330.
        _rotation = ((_rotation + delta) % 360 + 360) % 360;
        _dirty = true;
    }

    public void OverlookDelta(double delta)
    {
        if (!double.IsFinite(delta)) return;
        _overlook = Math.Clamp(_overlook + delta, 0, MaxOverlook);
        _dirty = true;
    }

    public double CalDistanceByCoordinate(double fLatitude, double fLongitude, double tLatitude, double tLongitude) =>
        WebMercator.Distance(fLatitude, fLongitude, tLatitude, tLongitude);

    public (float X, float Y) ConvertCoordinateToScreen(double latitude, double longitude)
    {
        var (w, h) = ViewSize;
        var (cx, cy) = WebMercator.ToPixels(_latitude, _longitude, _zoom);
        var (px, py) = WebMercator.ToPixels(latitude, longitude, _zoom);
        double size = WebMercator.WorldSize(_zoom);
        // Example at zoom 3, where the world is 2048 pixels wide: with the centre at longitude 179
        // and the point at -179, dx is about -2036.6; adding 2048 gives 11.4, just right of the
        // centre.
        double dx = px - cx, dy = py - cy;
        // The shorter way round the world.
        if (dx > size / 2) dx -= size;
        else if (dx < -size / 2) dx += size;
        var (rx, ry) = ToView(dx, dy);
        // Map pixels grow downward and view points upward, so the vertical offset is subtracted.
        return ((float)(w / 2.0 + rx), (float)(h / 2.0 - ry));
    }

    public (double Latitude, double Longitude) ConvertScreenToCoordinate(float x, float y)
    {
        var (w, h) = ViewSize;
        var (cx, cy) = WebMercator.ToPixels(_latitude, _longitude, _zoom);
        var (dx, dy) = FromView(x - w / 2.0, h / 2.0 - y);
        double size = WebMercator.WorldSize(_zoom);
        // A view point beyond the northern or southern edge gives the edge's latitude. East and
        // west are not clamped; the longitude is wrapped instead.
        var (lat, lon) = WebMercator.FromPixels(cx + dx, Math.Clamp(cy + dy, 0, size), _zoom);
        return (lat, WebMercator.WrapLongitude(lon));
    }

    public Vector3 ConvertCoordinateToWorld(double latitude, double longitude)
    {
        var (sx, sy) = ConvertCoordinateToScreen(latitude, longitude);
        var (w, h) = ViewSize;
        var t = Transform;
        return t.Position + t.Right * ((sx - w / 2f) * WorldUnitsPerPixel) + t.Up * ((sy - h / 2f) * WorldUnitsPerPixel);
    }

    /// <summary>Moves the map content by (x, y) view pixels (x right, y up).</summary>
    public void MoveOffset(double x, double y)
    {
        if (!double.IsFinite(x) || !double.IsFinite(y)) return;
        var (w, h) = ViewSize;
        // Moving the content right brings in what lay to the left: in a view 800 wide, x = 100
        // makes the coordinate at view x 300 the new centre.
        var (lat, lon) = ConvertScreenToCoordinate((float)(w / 2.0 - x), (float)(h / 2.0 - y));
        SetCoordinate(lat, lon);
    }

    /// <summary>Centres the map on the coordinate shown at a world position of the map plane.</summary>
    public void MoveToWorldPosition(float x, float y, float z)
    {
        var t = Transform;
        var d = new Vector3(x, y, z) - t.Position;
        var (w, h) = ViewSize;
        // The dot products keep only the parts along the plane's axes, so a position in front of
        // or behind the plane counts as its projection. One world unit is 100 view pixels.
        float sx = w / 2f + Vector3.Dot(d, t.Right) / WorldUnitsPerPixel;
        float sy = h / 2f + Vector3.Dot(d, t.Up) / WorldUnitsPerPixel;
        var (lat, lon) = ConvertScreenToCoordinate(sx, sy);
        SetCoordinate(lat, lon);
    }

    /// <summary>Hides the buildings of a w × h metre area centred on the coordinate.</summary>
    public void HidePartialBuilding(double latitude, double longitude, float w, float h)
    {
        // Written as a negated test so that NaN sizes are refused too.
        if (!(w > 0 && h > 0) || !double.IsFinite(latitude) || !double.IsFinite(longitude)) return;
        // At most 64 areas are kept; the oldest gives way.
        if (_hidden.Count >= 64) _hidden.RemoveAt(0);
        _hidden.Add((latitude, longitude, w, h));
        _dirty = true;
    }

    public void SetBuildingEnable(bool enable)
    {
        _buildings = enable;
        _dirty = true;
    }

    public void SwitchLocalCache(bool isNeed) => LocalCacheEnabled = isNeed;

    /// <summary>Chooses the colours: 0 day, 1 night, 2 green; other slots fall back to day.</summary>
    public void SetMapStyle(int slot)
    {
        _style = slot is >= 0 and < 3 ? slot : 0;
        _dirty = true;
    }

    public void SetMapTextFont(Font? font) => TextFont = font;

    public void DidRender() => RenderedFrames++;

    /// <summary>
    /// The source is not used: the map replaces what the camera rendered. Reading MapTexture here
    /// is what triggers a pending redraw.
    /// </summary>
    void IImageEffect.OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(MapTexture, destination);

    protected override void OnDestroy()
    {
        if (_texture != null) EngineObject.Destroy(_texture);
        _texture = null;
    }

    // ------------------------------------------------------------------ view transform

    (double X, double Y) ToView(double dx, double dy)
    {
        // Rotation comes before the tilt, so the squeeze acts along the view's vertical. With y
        // downward, an offset of (10, 0) at 90 degrees becomes (0, 10), and a tilt of 45 degrees
        // shortens it to (0, 7.07).
        double a = _rotation * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        double rx = dx * c - dy * s, ry = dx * s + dy * c;
        return (rx, ry * Math.Cos(_overlook * Math.PI / 180));
    }

    (double X, double Y) FromView(double rx, double ry)
    {
        // Undoes ToView in reverse order: the tilt first, then the rotation.
        ry /= Math.Cos(_overlook * Math.PI / 180);
        double a = _rotation * Math.PI / 180, c = Math.Cos(a), s = Math.Sin(a);
        return (rx * c + ry * s, -rx * s + ry * c);
    }

    // ------------------------------------------------------------------ drawing

    static readonly Color32[][] Palettes =
    [
        // ground, ground (other tiles), grid, road, building, marker
        [new(238, 234, 224, 255), new(229, 225, 214, 255), new(200, 196, 186, 255), new(255, 255, 255, 255), new(214, 204, 190, 255), new(220, 40, 40, 255)],
        [new(36, 44, 58, 255), new(42, 50, 66, 255), new(60, 70, 90, 255), new(90, 100, 120, 255), new(54, 62, 80, 255), new(255, 120, 80, 255)],
        [new(170, 200, 150, 255), new(160, 192, 140, 255), new(130, 160, 115, 255), new(240, 236, 210, 255), new(150, 150, 130, 255), new(200, 30, 30, 255)],
    ];

    void Redraw()
    {
        var (w, h) = ViewSize;
        if (!_dirty && _texture != null && _texture.Width == w && _texture.Height == h) return;
        _dirty = false;
        Redraws++;
        if (_texture == null || _texture.Width != w || _texture.Height != h)
        {
            if (_texture != null) EngineObject.Destroy(_texture);
            _texture = new Texture2D(w, h) { Name = "map" };
            _pixels = new Color32[w * h];
        }
        var pal = Palettes[_style];
        int z0 = (int)Math.Floor(_zoom);
        // Tiles exist only at whole zooms; this factor scales pixels down to that grid. At zoom
        // 16.5 it is 2^-0.5 = 0.707, so a 256-pixel tile covers about 362 view pixels.
        double toZ0 = Math.Pow(2, z0 - _zoom);
        var (cx, cy) = WebMercator.ToPixels(_latitude, _longitude, _zoom);
        var hidden = HiddenRects(z0);
        // The inverse view transform is affine: step it along each row.
        var (ux, uy) = FromView(1, 0);
        for (int y = 0; y < h; y++)
        {
            // Row 0 is the bottom one, so its offset from the centre is +h/2 in downward map
            // pixels.
            var (rowX, rowY) = FromView(-w / 2.0, h / 2.0 - y);
            double px = cx + rowX, py = cy + rowY;
            for (int x = 0; x < w; x++, px += ux, py += uy)
                _pixels[y * w + x] = Shade(px * toZ0, py * toZ0, z0, pal, hidden);
        }
        // The centre marker.
        for (int y = -7; y <= 7; y++)
            for (int x = -7; x <= 7; x++)
            {
                // A disc of radius 7: squared distances up to 20 are white and 21 to 49 form the
                // coloured ring. The bounds test matters for views smaller than the disc.
                int d2 = x * x + y * y, sx = w / 2 + x, sy = h / 2 + y;
                if (d2 > 49 || sx < 0 || sy < 0 || sx >= w || sy >= h) continue;
                _pixels[sy * w + sx] = d2 > 20 ? pal[5] : new Color32(255, 255, 255, 255);
            }
        _texture.SetPixels32(_pixels);
        _texture.Apply();
    }

    List<(double X0, double Y0, double X1, double Y1)> HiddenRects(int z0)
    {
        var rects = new List<(double, double, double, double)>();
        foreach (var (lat, lon, w, h) in _hidden)
        {
            var (x, y) = WebMercator.ToPixels(lat, lon, z0);
            // Metres per pixel depend on latitude, so each area uses its own. At 2 m per pixel, a
            // width of 100 m reaches 25 pixels to either side.
            double mpp = WebMercator.MetersPerPixel(lat, z0);
            rects.Add((x - w / 2 / mpp, y - h / 2 / mpp, x + w / 2 / mpp, y + h / 2 / mpp));
        }
        return rects;
    }

    /// <summary>
    /// Takes pixels at whole zoom z0. The first match wins: tile edge, then the road cross through
    /// the tile's middle, then building, then ground.
    /// </summary>
    Color32 Shade(double x, double y, int z0, Color32[] pal, List<(double X0, double Y0, double X1, double Y1)> hidden)
    {
        double size = WebMercator.TileSize * (1L << z0);
        x = (x % size + size) % size;
        // x is already wrapped to 0 or more, but y can be negative above the northern edge, where
        // truncation would fail: -10 must give tile -1 with fy 246, not tile 0 with fy -10.
        long tx = (long)(x / 256), ty = (long)Math.Floor(y / 256);
        double fx = x - tx * 256, fy = y - ty * 256;
        if (fx < 1.5 || fy < 1.5) return pal[2];
        if (Math.Abs(fx - 128) < 4 || Math.Abs(fy - 128) < 4) return pal[3];
        if (_buildings)
        {
            int qx = fx < 128 ? 0 : 1, qy = fy < 128 ? 0 : 1;
            double bx = fx - qx * 128, by = fy - qy * 128;
            // Depends only on tile and quarter, so buildings stay put between redraws until the
            // whole zoom level changes. In tile (0, 0), quarter 0 hashes to 0 and stays empty,
            // while quarter 1 gives 83492791, remainder 1, and gets a building.
            ulong hash = (ulong)(tx * 73856093 ^ ty * 19349663 ^ (qx * 2 + qy) * 83492791);
            if (hash % 3 != 0 && bx > 24 && bx < 104 && by > 24 && by < 104 && !Hidden(x, y, hidden)) return pal[4];
        }
        return ((tx + ty) & 1) == 0 ? pal[0] : pal[1];
    }

    static bool Hidden(double x, double y, List<(double X0, double Y0, double X1, double Y1)> hidden)
    {
        // Tested per pixel, so a building that crosses an area's edge loses only the part inside.
        foreach (var r in hidden)
            if (x >= r.X0 && x <= r.X1 && y >= r.Y0 && y <= r.Y1) return true;
        return false;
    }
}
