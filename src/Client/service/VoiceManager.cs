using V3D.Engine;

namespace V3D.Client;

/// <summary>Voice chat over the voice-chat SDK.</summary>
public sealed class VoiceManager : Singleton<VoiceManager>
{
    public void Start()
    {
        string data = Application.PersistentDataPath;
        if (!string.IsNullOrEmpty(data))
            Directory.CreateDirectory(Path.Combine(data, "record_file"));
    }

    public void Update() { }

    public void Stop() { }
}
