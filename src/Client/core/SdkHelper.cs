namespace V3D.Client;

/// <summary>Messages from the host platform and the publisher-SDK bridge.</summary>
public sealed class SdkHelper : Singleton<SdkHelper>
{
    private readonly Queue<string> mMessages = new();

    public void Start() { }

    public void Update() { }

    public void Stop() => mMessages.Clear();

    public void OnNativeMessage(string message) => mMessages.Enqueue(message);
}
