/*
 * Turns a coordinate into an address through an HTTP round trip that by default stays on the local
 * machine. MapWebService builds the request URL; the first read of its BaseUrl loads the Gazetteer
 * and starts a GeocoderServer, unless an address was given up front. The server's accept thread
 * hands connections to pool tasks, which look up the nearest place and write JSON. MapWebService
 * parses that JSON into an RgcReply for the caller's callback, so the keys written by Answer and
 * read by ParseReply must stay in step.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using V3D.Engine;

namespace V3D.Sdk;

/// <summary>A reverse-geocoding reply: the service's status (0 ok) and message, and the result when there is one.</summary>
public sealed class RgcReply
{
    /// <summary>
    /// ParseReply sets -1 when the JSON carries no status, so that such a reply does not pass for
    /// the 0 of a success.
    /// </summary>
    public int Status;
    public string Message = "";
    /// <summary>
    /// Null for the loopback server's error replies, which carry a status and message alone. A
    /// lookup with no place nearby still yields a result, whose texts are empty.
    /// </summary>
    public RgcResultData? Result;
}

public sealed class RgcResultData
{
    public string Address = "", Nation = "", Province = "", City = "", District = "", Street = "", StreetNumber = "";
    public List<string> Pois = new();
}

/// <summary>
/// The map's web service for reverse geocoding. Requests go over HTTP to the service address (by default a
/// loopback server of our own that answers from a JSON gazetteer); the reply reaches the caller on the main
/// thread inside the frame loop, null when no readable reply came.
/// </summary>
public sealed class MapWebService : IDisposable
{
    static MapWebService? s_shared;

    /// <summary>The device's service: its own loopback server over the gazetteer in the streaming assets ("map/gazetteer.json").</summary>
    public static MapWebService Shared
    {
        get => s_shared ??= new MapWebService(Path.Combine(Application.StreamingAssetsPath, "map", "gazetteer.json"));
        set => s_shared = value;
    }

    /// <summary>
    /// Null for a service made by AtAddress, whose preset _baseUrl keeps BaseUrl from reaching the
    /// code that reads this.
    /// </summary>
    readonly string? _gazetteer;
    GeocoderServer? _server;
    string? _baseUrl;

    /// <summary>A service answered by a loopback server over this gazetteer file (started on first use).</summary>
    public MapWebService(string gazetteerPath) => _gazetteer = gazetteerPath;

    /// <summary>A service at this address ("http://host:port").</summary>
    public static MapWebService AtAddress(string baseUrl) => new MapWebService(null!) { _baseUrl = baseUrl.TrimEnd('/') };

    /// <summary>
    /// The first read loads the gazetteer and starts the server without a lock, so it belongs on
    /// the main thread, as in ReverseGeocode. A malformed gazetteer throws here, to the reader;
    /// _baseUrl is then still null, and the next read tries again.
    /// </summary>
    public string BaseUrl
    {
        get
        {
            if (_baseUrl == null)
            {
                _server = new GeocoderServer(Gazetteer.Load(_gazetteer!));
                _baseUrl = _server.BaseUrl;
            }
            return _baseUrl;
        }
    }

    /// <summary>Asks for the address at the coordinate (main thread); <paramref name="onReply"/> runs in a later frame.</summary>
    public void ReverseGeocode(double latitude, double longitude, bool withPoi, Action<RgcReply?> onReply)
    {
        ArgumentNullException.ThrowIfNull(onReply);
        // The invariant culture keeps the decimal point a point: a culture that writes 48,5 would
        // add a second comma and break the "lat,lng" pair. "R" gives digits that parse back to the
        // same double.
        string url = BaseUrl + "/geocoder?location=" + latitude.ToString("R", CultureInfo.InvariantCulture) + ","
            + longitude.ToString("R", CultureInfo.InvariantCulture) + "&get_poi=" + (withPoi ? "1" : "0");
        var request = V3D.Engine.WebRequest.Get(url);
        // The text is parsed before the request is disposed, and the callback comes after both. A
        // transport error or unreadable JSON leaves the reply null, while an error status from the
        // service still arrives as a reply object.
        request.Send().Completed += _ =>
        {
            RgcReply? reply = null;
            try
            {
                if (request.Error == null && request.Text is { } text) reply = ParseReply(text);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
            {
                EngineLog.LogWarning("map web service: unreadable reply: " + e.Message);
            }
            finally
            {
                request.Dispose();
            }
            // Stands outside the try so that an exception thrown by the callback is not logged as
            // an unreadable reply; the request is already released by then.
            onReply(reply);
        };
    }

    /// <summary>The reply's JSON: {"status", "message", "result": {"address", "address_component": {...}, "pois": [{"title"}]}}.</summary>
    public static RgcReply ParseReply(string json)
    {
        // Text that is no JSON throws JsonException, and valid JSON of another kind, such as an
        // array, throws FormatException. ReverseGeocode catches both, as well as the
        // InvalidOperationException of a status or message of the wrong type.
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the reply is no JSON object");
        var reply = new RgcReply
        {
            Status = root["status"]?.GetValue<int>() ?? -1,
            Message = root["message"]?.GetValue<string>() ?? "",
        };
        if (root["result"] is JsonObject r)
        {
            var c = r["address_component"] as JsonObject;
            // Gives "" for a missing object, a missing key or a value that is not a string.
            // Descriptive fields are thus lenient, unlike status and message, where a wrong type
            // throws.
            string S(JsonObject? o, string key) => o?[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
            reply.Result = new RgcResultData
            {
                Address = S(r, "address"),
                Nation = S(c, "nation"),
                Province = S(c, "province"),
                City = S(c, "city"),
                District = S(c, "district"),
                Street = S(c, "street"),
                StreetNumber = S(c, "street_number"),
            };
            if (r["pois"] is JsonArray pois)
                foreach (var p in pois)
                    if (p is JsonObject po) reply.Result.Pois.Add(S(po, "title"));
        }
        return reply;
    }

    public void Dispose()
    {
        _server?.Dispose();
        _server = null;
        // Clears the shared slot when it holds this instance, so the next read of Shared builds a
        // new service instead of returning a disposed one.
        if (ReferenceEquals(s_shared, this)) s_shared = null;
    }
}

/// <summary>
/// Places by coordinate, from JSON: {"maxDistanceMeters": 5000, "places": [{"lat", "lng", "address", "nation",
/// "province", "city", "district", "street", "street_number", "pois": ["..."]}]}. The nearest place within the
/// distance answers a coordinate.
/// </summary>
public sealed class Gazetteer
{
    public sealed record Place(double Lat, double Lng, string Address, string Nation, string Province, string City,
        string District, string Street, string StreetNumber, string[] Pois);

    public const int MaxPlaces = 100_000;

    public double MaxDistanceMeters { get; init; } = 5000;
    public IReadOnlyList<Place> Places { get; init; } = [];

    /// <summary>The gazetteer in the file; an empty one when the file does not exist.</summary>
    public static Gazetteer Load(string path)
    {
        if (!File.Exists(path))
        {
            EngineLog.LogWarning("map web service: no gazetteer at " + path);
            return new Gazetteer();
        }
        return Parse(File.ReadAllText(path));
    }

    /// <summary>
    /// Strict about structure and coordinates, lenient about texts: a bad entry in the list rejects
    /// the whole file with an exception, but an absent text field becomes "". Without a "places"
    /// array the result is an empty gazetteer.
    /// </summary>
    public static Gazetteer Parse(string json)
    {
        var root = JsonNode.Parse(json) as JsonObject ?? throw new FormatException("the gazetteer is no JSON object");
        var places = new List<Place>();
        if (root["places"] is JsonArray list)
        {
            foreach (var n in list)
            {
                // Checked before the add, so exactly MaxPlaces entries load and one more throws.
                if (places.Count >= MaxPlaces) throw new FormatException($"more than {MaxPlaces} places");
                if (n is not JsonObject p) throw new FormatException("a place is no JSON object");
                string S(string key) => p[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";
                double lat = p["lat"]?.GetValue<double>() ?? double.NaN, lng = p["lng"]?.GetValue<double>() ?? double.NaN;
                // Written as a negated "in range" test because a missing lat or lng is NaN, and
                // NaN fails both comparisons. The plain form "lat > 90" would let NaN through.
                if (!(Math.Abs(lat) <= 90 && Math.Abs(lng) <= 180)) throw new FormatException("a place has no valid lat and lng");
                var pois = p["pois"] is JsonArray pa ? pa.Select(x => x?.GetValue<string>() ?? "").ToArray() : [];
                places.Add(new Place(lat, lng, S("address"), S("nation"), S("province"), S("city"), S("district"), S("street"), S("street_number"), pois));
            }
        }
        return new Gazetteer
        {
            MaxDistanceMeters = root["maxDistanceMeters"]?.GetValue<double>() ?? 5000,
            Places = places,
        };
    }

    /// <summary>
    /// Scans the whole list, so the cost of a lookup grows with the number of places. Returns null
    /// when the list is empty or no place is near enough.
    /// </summary>
    public Place? Nearest(double lat, double lng)
    {
        Place? best = null;
        double bestD = MaxDistanceMeters;
        foreach (var p in Places)
        {
            double d = WebMercator.Distance(lat, lng, p.Lat, p.Lng);
            // bestD starts at the limit and shrinks with each match, so one comparison serves as
            // both the radius test and the minimum. Because of <=, a place exactly at the limit
            // counts and a later place wins a tie: distances 6000, 3000, 3000 under a limit of
            // 5000 select the third.
            if (d <= bestD) (best, bestD) = (p, d);
        }
        return best;
    }
}

/// <summary>
/// A small HTTP server on a loopback port that answers "GET /geocoder?location=lat,lng&amp;get_poi=0|1" from a
/// gazetteer: status 0 with the nearest place's address (empty fields when none is near), 310 for a
/// coordinate out of range, 300 for a request it cannot read. One request per connection.
/// </summary>
public sealed class GeocoderServer : IDisposable
{
    /// <summary>
    /// Bounds the memory held per connection; reading stops when the buffer is full, and what has
    /// arrived is then treated as the request.
    /// </summary>
    const int MaxRequestBytes = 8192;

    readonly TcpListener _listener;
    readonly Gazetteer _gazetteer;
    readonly Thread _accept;
    /// <summary>
    /// Written by Dispose and read by the accept thread, hence volatile.
    /// </summary>
    volatile bool _stopped;

    public GeocoderServer(Gazetteer gazetteer)
    {
        _gazetteer = gazetteer;
        // Port 0 lets the system choose a free port. The number is known after Start, so BaseUrl
        // has to be built after that call.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        _accept = new Thread(Accept) { IsBackground = true, Name = "geocoder server" };
        _accept.Start();
    }

    public string BaseUrl { get; }

    /// <summary>Requests answered so far.</summary>
    public int Requests => _requests;
    /// <summary>
    /// Raised from several pool tasks at once, so it needs Interlocked. Requests answered with an
    /// error are counted too.
    /// </summary>
    int _requests;

    void Accept()
    {
        while (!_stopped)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception) { return; }
            // Runs on the pool so that a slow client does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                // A client that goes silent for 5 seconds makes Read throw an IOException; the
                // handler below swallows it and the connection closes without a reply.
                client.ReceiveTimeout = 5000;
                var stream = client.GetStream();
                var buffer = new byte[MaxRequestBytes];
                int n = 0;
                while (n < buffer.Length)
                {
                    int r = stream.Read(buffer, n, buffer.Length - n);
                    if (r <= 0) break;
                    n += r;
                    // The blank line ending the headers may be split between two reads, so the
                    // search covers everything received so far, not just the newest piece.
                    if (Encoding.ASCII.GetString(buffer, 0, n).Contains("\r\n\r\n", StringComparison.Ordinal)) break;
                }
                string head = Encoding.ASCII.GetString(buffer, 0, n);
                var (code, body) = Answer(head);
                // Counted before the reply is written, so a client holding its reply already finds
                // it included in Requests.
                Interlocked.Increment(ref _requests);
                var bytes = Encoding.UTF8.GetBytes(body);
                // Content-Length must be the UTF-8 byte count, not the string length: a character
                // such as "é" takes two bytes.
                var header = Encoding.ASCII.GetBytes($"HTTP/1.1 {code} {(code == 200 ? "OK" : "Bad Request")}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
                stream.Write(header);
                stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    (int Code, string Body) Answer(string head)
    {
        int end = head.IndexOf("\r\n", StringComparison.Ordinal);
        var line = (end < 0 ? head : head[..end]).Split(' ');
        if (line.Length < 3 || line[0] != "GET" || !line[1].StartsWith("/geocoder?", StringComparison.Ordinal))
            return (400, Error(300, "invalid request"));
        string? location = null;
        bool poi = false;
        foreach (var pair in line[1]["/geocoder?".Length..].Split('&'))
        {
            int eq = pair.IndexOf('=');
            if (eq < 0) continue;
            // Unescaping comes after the split on '&' and before the split on ',', so an escaped
            // '&' stays inside its value while "1.5%2C2.5" still reads as 1.5 and 2.5. If a key is
            // repeated, the last one counts.
            string key = pair[..eq], value = Uri.UnescapeDataString(pair[(eq + 1)..]);
            if (key == "location") location = value;
            else if (key == "get_poi") poi = value == "1";
        }
        var parts = location?.Split(',');
        if (parts is not { Length: 2 }
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var lat)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var lng))
            return (400, Error(300, "invalid location"));
        // TryParse accepts "NaN", which this negated form turns into 310 rather than passing it on
        // to the distance search.
        if (!(Math.Abs(lat) <= 90 && Math.Abs(lng) <= 180)) return (200, Error(310, "lat/lng out of range"));

        var place = _gazetteer.Nearest(lat, lng);
        var result = new JsonObject
        {
            ["location"] = new JsonObject { ["lat"] = lat, ["lng"] = lng },
            ["address"] = place?.Address ?? "",
            ["address_component"] = new JsonObject
            {
                ["nation"] = place?.Nation ?? "",
                ["province"] = place?.Province ?? "",
                ["city"] = place?.City ?? "",
                ["district"] = place?.District ?? "",
                ["street"] = place?.Street ?? "",
                ["street_number"] = place?.StreetNumber ?? "",
            },
        };
        if (poi)
        {
            var pois = new JsonArray();
            foreach (var t in place?.Pois ?? []) pois.Add(new JsonObject { ["title"] = t });
            result["pois"] = pois;
        }
        var reply = new JsonObject { ["status"] = 0, ["message"] = "query ok", ["result"] = result };
        return (200, reply.ToJsonString());
    }

    static string Error(int status, string message) => new JsonObject { ["status"] = status, ["message"] = message }.ToJsonString();

    public void Dispose()
    {
        _stopped = true;
        // Wakes the accept thread out of its blocking call. Requests already being served are not
        // waited for.
        _listener.Stop();
    }
}
