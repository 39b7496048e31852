namespace V3D.Client;

/// <summary>
/// One global instance per manager type, created on first access with the parameterless
/// constructor. Main thread only: the first access is not guarded against races.
/// </summary>
public abstract class Singleton<T> where T : class, new()
{
    private static T? _Instance;

    public static T Instance => _Instance ??= new T();

    public static T GetInstance() => Instance;

    public static void CreateInstance() => _Instance ??= new T();

    public static void DestroyInstance() => _Instance = null;

    /// <summary>True once the instance exists, without creating it.</summary>
    public static bool HasInstance => _Instance != null;
}
