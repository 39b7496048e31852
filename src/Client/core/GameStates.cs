using System.Collections;
using V3D.Engine;

namespace V3D.Client;

/// <summary>Prepares the local stores and the asset database.</summary>
public sealed class InitialState : GameStateBase
{
    public override void StateEnter()
    {
        EngineLog.Log("V3DClient InitialState Enter!");
        if (!GameConfig.GetClientConfigBool("ResRawMode", false) && GameConfig.GetClientConfigBool("UpdateResEnable", false))
        {
            string appDate = GameConfig.GetClientConfig("AppDate", "0");
            if (appDate != UserRecord.Instance.GetString("AppDate", ""))
            {
                UserRecord.Instance.DropDB();
                ChatRecord.Instance.DropDB();
                UserRecord.Instance.SetString("AppDate", appDate);
            }
        }
        AssetPathCache.Instance.StartInitCache();
    }

    public override void StateUpdate()
    {
        if (!AssetPathCache.Instance.IsInitFinish())
            return;
        AssetPathCache.Instance.OpenDB();
        GameStateMachine.Instance.ChangeState(GameStateID.Loading);
    }
}

/// <summary>Chooses the script sources, loads the script archive and registers the classes.</summary>
public sealed class LoadingState : GameStateBase
{
    private bool mLoadFinish;

    public override void StateEnter()
    {
        EngineLog.Log("V3DClient LoadingState Enter!");
        mLoadFinish = false;
        bool local = GameConfig.GetClientConfigBool("ScriptRawMode", false);
        bool rawRes = GameConfig.GetClientConfigBool("ResRawMode", false);
        bool remote = GameConfig.GetClientConfigBool("RemoteScriptRawMode", false);

        var scripts = ScriptManager.Instance;
        scripts.SetScriptLoadMode(local ? ScriptModeType.LocalRawMode : remote ? ScriptModeType.RemoteRawMode : ScriptModeType.AssetBundle);
        if (remote && !local)
            scripts.AddSearchUrl(GameConfig.GetClientConfig("RemoteScriptAppPath", ""));
        else if (local)
            scripts.AddSearchPath(GameConfig.GetClientConfig("ScriptAppPath", ""));

        if (rawRes)
            scripts.StartInitScript(null, () => mLoadFinish = true);
        else
            AppInterface.StartRoutine?.Invoke(_LoadScriptFromBundle());
    }

    public override void StateUpdate()
    {
        if (mLoadFinish)
            GameStateMachine.Instance.ChangeState(GameStateID.Running);
    }

    private IEnumerator _LoadScriptFromBundle()
    {
        bool isLoadSuccess = false;
        bool answered = false;
        int req = AssetCacheManager.Instance._LoadAsset(GameConstant.ScriptAppBundleName, GameConstant.ScriptAssetName,
            GameConstant.ScriptAssetName, AssetCacheManager.AssetCacheType.Asset, 0f, false,
            (_, success) => { isLoadSuccess = success; answered = true; });
        yield return null;
        while (!isLoadSuccess)
        {
            if (answered)
            {
                // Waits on: the client must not run without its scripts.
                EngineLog.LogError($"V3DClient LoadingState: script archive {GameConstant.ScriptAppBundleName} could not be loaded");
                answered = false;
            }
            yield return null;
        }
        ScriptManager.Instance.AddSearchBundle(GameConstant.ScriptAppBundleName, GameConstant.ScriptAssetName, NativeCore.GetDecryptKey());
        ScriptManager.Instance.StartInitScript(null, () =>
        {
            AssetCacheManager.Instance.Unload(req);
            mLoadFinish = true;
        });
    }
}

/// <summary>Runs the app table's "Start" once and its "Update" every frame.</summary>
public sealed class RunningState : GameStateBase
{
    public override void StateEnter()
    {
        EngineLog.Log("V3DClient RunningState Enter!");
        AppDelegate.Instance.RestartNextFrame = false;
        ScriptManager.Instance.InitLuaObj();
        ScriptManager.Instance.CallFunction("Start");
    }

    public override void StateUpdate()
    {
        if (AppDelegate.Instance.RestartNextFrame)
            GameStateMachine.Instance.ChangeState(GameStateID.Restart);
        else
            ScriptManager.Instance.OnUpdate();
    }

    public override void StateQuit() => AppDelegate.Instance.RestartNextFrame = false;
}

/// <summary>Stops most managers on entry and starts them again on the next frame.</summary>
public sealed class RestartState : GameStateBase
{
    public override void StateEnter()
    {
        EngineLog.Log("V3DClient RestartState Enter!");
        Call("MaterialManager.Clear", static () => MaterialManager.Instance.Clear());
        Call("NetManager.Stop", static () => NetManager.Instance.Stop());
        Call("AoiManager.Stop", static () => AoiManager.Instance.Stop());
        Call("ScriptManager.Stop", static () => ScriptManager.Instance.Stop());
        Call("AssetCacheManager.Stop", static () => AssetCacheManager.Instance.Stop());
        Call("AssetManager.Stop", static () => AssetManager.Instance.Stop(true));
        Call("UIManager.Stop", static () => UIManager.Instance.Stop());
        Call("SdkHelper.Stop", static () => SdkHelper.Instance.Stop());
        Call("UserRecord.Stop", static () => UserRecord.Instance.Stop());
        Call("AudioManager.Stop", static () => AudioManager.Instance.Stop());
        Call("UIToolkit.ClearCaches", static () => UIManager.ClearToolkitCaches());
        Call("AssetPathCache.Stop", static () => AssetPathCache.Instance.Stop());
    }

    public override void StateUpdate()
    {
        Call("AssetPathCache.Start", static () => AssetPathCache.Instance.Start());
        Call("UserRecord.Start", static () => UserRecord.Instance.Start());
        Call("ChatRecord.Start", static () => ChatRecord.Instance.Start());
        Call("SdkHelper.Start", static () => SdkHelper.Instance.Start());
        Call("UIManager.Start", static () => UIManager.Instance.Start());
        Call("AssetCacheManager.Start", static () => AssetCacheManager.Instance.Start());
        Call("AssetManager.Start", static () => AssetManager.Instance.Start());
        Call("ScriptManager.Start", static () => ScriptManager.Instance.Start());
        Call("AoiManager.Start", static () => AoiManager.Instance.Start());
        Call("NetManager.Start", static () => NetManager.Instance.Start());
        Call("AudioManager.Start", static () => AudioManager.Instance.Start());
        Call("RunGC", static () => { GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect(); });
        GameStateMachine.Instance.ChangeState(GameStateID.Initial);
    }

    private static void Call(string name, Action action) => AppDelegate.Call(name, action);
}
