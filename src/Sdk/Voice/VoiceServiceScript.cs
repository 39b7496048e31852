using System.Globalization;
using System.Text.Json;

namespace V3D.Sdk.Voice;

/// <summary>A scripted member of a room: speaking during the intervals of <see cref="Talk"/> (seconds since the join).</summary>
public sealed class ScriptedMember
{
    public int Id;
    public (double From, double To)[] Talk = [];

    /// <summary>1 while speaking at <paramref name="t"/> seconds into the room (the talk repeats every <paramref name="period"/> seconds when above 0), else 0.</summary>
    public int StatusAt(double t, double period)
    {
        if (period > 0) t %= period;
        foreach (var (from, to) in Talk)
            if (t >= from && t < to) return 1;
        return 0;
    }
}

/// <summary>A scripted room: who is in it and when they speak; a refused room cannot be joined.</summary>
public sealed class ScriptedRoom
{
    public ScriptedMember[] Members = [];
    public double Period;
    public bool Refuse;
}

/// <summary>
/// What the voice service does, read from a JSON file:
/// <code>
/// { "server": "http://127.0.0.1:7001/voice/", "latencyMs": 30, "firstMemberId": 100,
///   "rooms": { "team-1": { "period": 6, "refuse": false,
///                          "members": [ { "id": 7, "talk": [[0.5, 2.0], [3, 3.5]] } ] } },
///   "speechToText": { "recording1.dat": "meet at the bridge", "*": "text of every other message" } }
/// </code>
/// Every field may be left out. Speech-to-text looks up the uploaded file's name, then "*"; a message
/// found under neither fails.
/// </summary>
public sealed class VoiceServiceScript
{
    public const long MaxScriptBytes = 1 << 20;

    public string ServerUrl = "http://127.0.0.1:7001/voice/";
    public TimeSpan Latency = TimeSpan.FromMilliseconds(30);
    public int FirstMemberId = 100;
    public Dictionary<string, ScriptedRoom> Rooms = new(StringComparer.Ordinal);
    public Dictionary<string, string> SpeechToText = new(StringComparer.Ordinal);

    /// <summary>The text of a message by the name it was uploaded under; null when the table has none.</summary>
    public string? TextOf(string? fileName) =>
        fileName != null && SpeechToText.TryGetValue(fileName, out var t) ? t
        : SpeechToText.TryGetValue("*", out var d) ? d : null;

    /// <summary>The script of a file; the defaults when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">the file is not a valid script</exception>
    public static VoiceServiceScript Load(string path)
    {
        if (!File.Exists(path)) return new VoiceServiceScript();
        if (new FileInfo(path).Length > MaxScriptBytes)
            throw new InvalidDataException($"voice service script \"{path}\" is larger than {MaxScriptBytes} bytes");
        return Parse(File.ReadAllText(path));
    }

    /// <exception cref="InvalidDataException">not a valid script</exception>
    public static VoiceServiceScript Parse(string json)
    {
        var s = new VoiceServiceScript();
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a voice service script is a JSON object");
            if (root.TryGetProperty("server", out var server))
            {
                string url = server.GetString() ?? "";
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                    throw new InvalidDataException($"\"server\" is not an http URL: \"{url}\"");
                s.ServerUrl = url.EndsWith('/') ? url : url + "/";
            }
            if (root.TryGetProperty("latencyMs", out var latency))
            {
                int ms = latency.GetInt32();
                if (ms is < 0 or > 60000) throw new InvalidDataException("\"latencyMs\" is 0 to 60000");
                s.Latency = TimeSpan.FromMilliseconds(ms);
            }
            if (root.TryGetProperty("firstMemberId", out var first)) s.FirstMemberId = first.GetInt32();
            if (root.TryGetProperty("rooms", out var rooms))
                foreach (var room in rooms.EnumerateObject())
                    s.Rooms[room.Name] = ParseRoom(room.Name, room.Value);
            if (root.TryGetProperty("speechToText", out var table))
                foreach (var e in table.EnumerateObject())
                    s.SpeechToText[e.Name] = e.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException or IndexOutOfRangeException)
        {
            throw new InvalidDataException("voice service script: " + e.Message, e);
        }
        return s;
    }

    static ScriptedRoom ParseRoom(string name, JsonElement e)
    {
        var room = new ScriptedRoom();
        if (e.TryGetProperty("period", out var period)) room.Period = period.GetDouble();
        if (e.TryGetProperty("refuse", out var refuse)) room.Refuse = refuse.GetBoolean();
        var members = new List<ScriptedMember>();
        if (e.TryGetProperty("members", out var list))
            foreach (var m in list.EnumerateArray())
            {
                var member = new ScriptedMember { Id = m.GetProperty("id").GetInt32() };
                var talk = new List<(double, double)>();
                if (m.TryGetProperty("talk", out var spans))
                    foreach (var span in spans.EnumerateArray())
                    {
                        double from = span[0].GetDouble(), to = span[1].GetDouble();
                        if (!(from >= 0 && to > from))
                            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                                "room \"{0}\", member {1}: a talk interval runs from a time >= 0 to a later one, not [{2}, {3}]", name, member.Id, from, to));
                        talk.Add((from, to));
                    }
                member.Talk = [.. talk];
                members.Add(member);
            }
        room.Members = [.. members];
        return room;
    }
}
