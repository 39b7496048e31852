using V3D.Engine;

namespace V3D.Client;

/// <summary>Pooled sound playback under "_AppRoot".</summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    public const int SourceCount = 20;

    private SceneObject? mRoot;
    public bool IsAudioEnable;
    public float soundVolume;

    public void Start()
    {
        if (mRoot != null)
            return;
        mRoot = new SceneObject("AudioMgr");
        var appRoot = SceneObject.Find("_AppRoot");
        if (appRoot != null)
            mRoot.Transform.SetParent(appRoot.Transform, false);
        for (int i = 0; i < SourceCount; i++)
            new SceneObject("audio" + i).Transform.SetParent(mRoot.Transform, false);
        IsAudioEnable = true;
        soundVolume = 1f;
    }

    public void Update() { }

    public void Stop()
    {
        if (mRoot != null)
            EngineObject.Destroy(mRoot);
        mRoot = null;
    }
}
