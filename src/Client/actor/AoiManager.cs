namespace V3D.Client;

/// <summary>Area of interest: the native module that reports nearby entities to the scripts.</summary>
public sealed class AoiManager : Singleton<AoiManager>
{
    private bool mStarted;

    public bool IsStarted => mStarted;

    public void Start() => mStarted = true;

    public void Update() { }

    public void Stop() => mStarted = false;
}
