namespace V3D.Sdk;

/// <summary>
/// The spherical Web Mercator projection of map tiles: 256-pixel tiles, the world 256 · 2^zoom pixels wide
/// with its origin at the top-left (longitude -180, latitude 85.0511...), the sphere of radius 6378137 m.
/// </summary>
public static class WebMercator
{
    public const double TileSize = 256;
    public const double EarthRadius = 6378137.0;
    public const double MaxLatitude = 85.05112877980659;

    /// <summary>Half the projected world's width in metres (20037508.34...).</summary>
    public const double HalfWorldMeters = Math.PI * EarthRadius;

    public static double WorldSize(double zoom) => TileSize * Math.Pow(2, zoom);

    public static double ClampLatitude(double latitude) => Math.Clamp(latitude, -MaxLatitude, MaxLatitude);

    /// <summary>Longitude into [-180, 180).</summary>
    public static double WrapLongitude(double longitude)
    {
        double l = (longitude + 180) % 360;
        if (l < 0) l += 360;
        return l - 180;
    }

    /// <summary>The coordinate's position in world pixels at the zoom (x east, y south).</summary>
    public static (double X, double Y) ToPixels(double latitude, double longitude, double zoom)
    {
        double size = WorldSize(zoom);
        double phi = ClampLatitude(latitude) * Math.PI / 180;
        double x = (longitude + 180) / 360 * size;
        double y = (1 - Math.Log(Math.Tan(phi) + 1 / Math.Cos(phi)) / Math.PI) / 2 * size;
        return (x, y);
    }

    public static (double Latitude, double Longitude) FromPixels(double x, double y, double zoom)
    {
        double size = WorldSize(zoom);
        double lon = x / size * 360 - 180;
        double n = Math.PI * (1 - 2 * y / size);
        double lat = Math.Atan(Math.Sinh(n)) * 180 / Math.PI;
        return (lat, lon);
    }

    /// <summary>The projected position in metres (x east, y north), as map servers publish it.</summary>
    public static (double X, double Y) ToMeters(double latitude, double longitude)
    {
        double phi = ClampLatitude(latitude) * Math.PI / 180;
        return (EarthRadius * longitude * Math.PI / 180, EarthRadius * Math.Log(Math.Tan(Math.PI / 4 + phi / 2)));
    }

    /// <summary>Ground metres that one pixel covers at the latitude and zoom.</summary>
    public static double MetersPerPixel(double latitude, double zoom) =>
        Math.Cos(ClampLatitude(latitude) * Math.PI / 180) * 2 * Math.PI * EarthRadius / WorldSize(zoom);

    /// <summary>Great-circle distance in metres (haversine on the projection's sphere).</summary>
    public static double Distance(double fromLatitude, double fromLongitude, double toLatitude, double toLongitude)
    {
        double p1 = fromLatitude * Math.PI / 180, p2 = toLatitude * Math.PI / 180;
        double dp = p2 - p1, dl = (toLongitude - fromLongitude) * Math.PI / 180;
        double a = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(a)));
    }
}
