/*
 * Carries the boot cycle: InitialState waits for the asset path cache, LoadingState for the
 * scripts, RunningState drives them until a restart is requested, and RestartState stops the
 * managers and returns to InitialState. Each StateEnter starts the work, and StateUpdate polls for
 * its end and makes the transition. The states hold no references to each other; they meet through
 * GameConfig, the manager singletons and AppDelegate.RestartNextFrame.
 */
using System.Collections;
using V3D.Engine;

namespace V3D.Client;

/// <summary>Prepares the local stores and the asset database.</summary>
public sealed class InitialState : GameStateBase
{
    public override void StateEnter()
    {
        EngineLog.Log("V3DClient InitialState Enter!");
        // The stores are wiped only when assets come from bundles, resource updating is on and the
        // configured AppDate differs from the recorded one. With no date on either side, "0" is
        // compared with "", so the first run drops both stores and records "0"; the next run finds
        // "0" equal to "0" and keeps them.
        if (!GameConfig.GetClientConfigBool("ResRawMode", false) && GameConfig.GetClientConfigBool("UpdateResEnable", false))
        {
            string appDate = GameConfig.GetClientConfig("AppDate", "0");
            if (appDate != UserRecord.Instance.GetString("AppDate", ""))
            {
                UserRecord.Instance.DropDB();
                ChatRecord.Instance.DropDB();
                // Written after the drop, so the new date is not lost with the old records and the
                // next start finds it equal.
                UserRecord.Instance.SetString("AppDate", appDate);
            }
        }
        AssetPathCache.Instance.StartInitCache();
    }

    public override void StateUpdate()
    {
        if (!AssetPathCache.Instance.IsInitFinish())
            return;
        // The database is opened before the change of state because LoadingState's bundle routine
        // asks this cache for the archive's path.
        AssetPathCache.Instance.OpenDB();
        GameStateMachine.Instance.ChangeState(GameStateID.Loading);
    }
}

/// <summary>Chooses the script sources, loads the script archive and registers the classes.</summary>
public sealed class LoadingState : GameStateBase
{
    /// <summary>
    /// Set by the script manager's completion callback and read by StateUpdate, so the change to
    /// Running happens in the frame update and not inside the callback.
    /// </summary>
    private bool mLoadFinish;

    public override void StateEnter()
    {
        EngineLog.Log("V3DClient LoadingState Enter!");
        // This object is reused after a restart; a value left true by the previous boot would
        // enter Running before the scripts are loaded again.
        mLoadFinish = false;
        bool local = GameConfig.GetClientConfigBool("ScriptRawMode", false);
        bool rawRes = GameConfig.GetClientConfigBool("ResRawMode", false);
        bool remote = GameConfig.RemoteScriptRawMode;

        var scripts = ScriptManager.Instance;
        // Local wins over remote, and remote over the bundle. With both switches on, the mode is
        // LocalRawMode and only ScriptAppPath is added as a source, not the URL.
        scripts.SetScriptLoadMode(local ? ScriptModeType.LocalRawMode : remote ? ScriptModeType.RemoteRawMode : ScriptModeType.AssetBundle);
        if (remote && !local)
            scripts.AddSearchUrl(GameConfig.GetClientConfig("RemoteScriptAppPath", ""));
        else if (local)
            scripts.AddSearchPath(GameConfig.GetClientConfig("ScriptAppPath", ""));

        // ResRawMode alone decides whether the archive is loaded, whatever the script mode: with
        // ScriptRawMode on and ResRawMode off, the bundle routine still runs.
        if (rawRes)
            scripts.StartInitScript(null, () => mLoadFinish = true);
        else
            AppInterface.StartRoutine?.Invoke(_LoadScriptFromBundle());
    }

    /// <summary>Whether the scripts are loaded: the next frame enters the running state.</summary>
    public bool LoadFinished => mLoadFinish;

    public override void StateUpdate()
    {
        if (mLoadFinish)
            GameStateMachine.Instance.ChangeState(GameStateID.Running);
    }

    private IEnumerator _LoadScriptFromBundle()
    {
        string bundle = GameConstant.ScriptAppBundleName;
        string asset = GameConstant.ScriptAssetName;

        // The archive is code: it is opened only when its signature holds. The check reads the whole file,
        // so it waits for the frame after the state's entry.
        yield return null;
        string path = AssetPathCache.Instance.GetBundlePath(bundle);
        if (AssetSignature.Check(bundle, path, GameConfig.GetClientConfig(AssetSignature.PublicKeyConfig, "")) is { } refusal)
        {
            // The client does not run without trusted scripts: it stays in this state.
            EngineLog.LogError($"V3DClient LoadingState: script archive {bundle} at {path} refused: {refusal}");
            yield break;
        }

        bool isLoadSuccess = false;
        // The returned request number is kept because both ways out below, refusal and completion,
        // need it to unload the asset.
        int req = AssetCacheManager.Instance._LoadAsset(bundle, asset, asset, AssetCacheManager.AssetCacheType.Asset, 0f, false,
            (_, success) =>
            {
                isLoadSuccess = success;
                if (!success)
                    EngineLog.LogError($"V3DClient LoadingState: script archive {bundle} could not be loaded");
            });
        yield return null;
        while (!isLoadSuccess)
            yield return null;
        try
        {
            ScriptManager.Instance.AddSearchBundle(bundle, asset, NativeCore.GetDecryptKey());
        }
        catch (InvalidDataException e)
        {
            EngineLog.LogError($"V3DClient LoadingState: script archive {bundle} refused: {e.Message}");
            // A refused archive is released here, and the routine ends without setting
            // mLoadFinish, so the machine stays in Loading.
            AssetCacheManager.Instance.Unload(req);
            yield break;
        }
        ScriptManager.Instance.StartInitScript(null, () =>
        {
            // Unloading waits for this callback, which keeps the archive asset loaded for the
            // whole of the script initialisation.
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
        // Cleared before "Start" runs: an older request cannot restart the scripts at once, while
        // one made by "Start" itself survives to the first StateUpdate.
        AppDelegate.Instance.RestartNextFrame = false;
        ScriptManager.Instance.InitLuaObj();
        ScriptManager.Instance.CallFunction("Start");
    }

    public override void StateUpdate()
    {
        // The request is tested before the scripts run. One raised during OnUpdate therefore takes
        // effect on the next frame, after that script call has returned, and the scripts get no
        // further update before they are stopped.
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
    /// <summary>
    /// Runs inside RunningState's last StateUpdate. Scripts are stopped before the asset, UI, audio
    /// and record managers, and the path cache goes last.
    /// </summary>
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
        // Managers must be started before the change of state: InitialState.StateEnter runs inside
        // ChangeState and may use UserRecord and AssetPathCache immediately, both of which were
        // stopped on entry.
        AppDelegate.StartRestartableManagers();
        Call("RunGC", GameTool.RunGC);
        GameStateMachine.Instance.ChangeState(GameStateID.Initial);
    }

    private static void Call(string name, Action action) => AppDelegate.Call(name, action);
}
