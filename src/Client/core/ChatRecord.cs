namespace V3D.Client;

/// <summary>The chat key-value store ("chat.vdb").</summary>
public sealed class ChatRecord : Singleton<ChatRecord>
{
    private readonly Dictionary<string, string> mRecordMap = new();

    public void Start() { }

    public void Stop() => mRecordMap.Clear();

    public void DropDB() { }

    public string GetString(string key, string defaultValue) =>
        mRecordMap.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => mRecordMap[key] = value;
}
