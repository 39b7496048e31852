namespace V3D.Client;

/// <summary>A key-value store in one SQLite table of the writable data folder, with a memory cache.</summary>
public abstract class RecordStore<T> : Singleton<T> where T : RecordStore<T>, new()
{
    private readonly RecordTable mTable;

    protected RecordStore(string dbName, string table, string keyColumn) => mTable = new(dbName, table, keyColumn);

    /// <summary>Opens the database in the writable data folder and creates the table; nothing when open.</summary>
    public void Start() => mTable.Start(AssetConfig.PersistentDataPath);

    /// <summary>As <see cref="Start()"/> with the database in another folder (ending in "/").</summary>
    internal void Start(string folder) => mTable.Start(folder);

    /// <summary>Clears the memory cache, then closes the database.</summary>
    public void Stop() => mTable.Stop();

    /// <summary>Closes the database; the cache stays.</summary>
    public void CloseDB() => mTable.CloseDB();

    /// <summary>Deletes every row; the cache stays.</summary>
    public void DropDB() => mTable.DropDB();

    public string? GetRecord(string key) => mTable.GetRecord(key);

    public void SetRecord(string key, string? value) => mTable.SetRecord(key, value);

    public string GetString(string key, string defaultValue) => mTable.GetString(key, defaultValue);

    public void SetString(string key, string value) => mTable.SetRecord(key, value);

    public int GetInt(string key, int defaultValue) => mTable.GetInt(key, defaultValue);

    public void SetInt(string key, int value) => mTable.SetInt(key, value);

    public bool GetBool(string key, bool defaultValue) => mTable.GetBool(key, defaultValue);

    public void SetBool(string key, bool value) => mTable.SetBool(key, value);
}
