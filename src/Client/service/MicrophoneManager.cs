using V3D.Engine;

namespace V3D.Client;

/// <summary>Microphone recording.</summary>
public sealed class MicrophoneManager : Singleton<MicrophoneManager>
{
    private SceneObject? mRoot;

    public void Start()
    {
        if (mRoot == null)
        {
            mRoot = new SceneObject("MicrophoneMgr");
            var appRoot = SceneObject.Find("_AppRoot");
            if (appRoot != null)
                mRoot.Transform.SetParent(appRoot.Transform, false);
        }
        // No capture device is known to the stand-in engine yet.
        EngineLog.Log("no microphone device");
    }

    public void Stop()
    {
        if (mRoot != null)
            EngineObject.Destroy(mRoot);
        mRoot = null;
    }
}
