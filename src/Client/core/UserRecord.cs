namespace V3D.Client;

/// <summary>The user key-value store ("user.vdb").</summary>
public sealed class UserRecord : Singleton<UserRecord>
{
    private readonly Dictionary<string, string> mRecordMap = new();

    public void Start() { }

    public void Stop() => mRecordMap.Clear();

    public void DropDB() { }

    public string GetString(string key, string defaultValue) =>
        mRecordMap.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetString(string key, string value) => mRecordMap[key] = value;
}
