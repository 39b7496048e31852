/*
 * Compares what Lua scripts can see of the client's own classes with a hand-written table, in both
 * directions. Expected turns a table row, and Seen a live class description, into sets of strings
 * of the same form, so that set differences show what is extra and what is lacking. The classes
 * come from the LuaBind attributes on BindCustom that have Only set, while its LuaBindMissing
 * attributes name classes that must not be bound yet. A name in an entry's Pending list excuses a
 * lacking member but never an extra one. The test gathers its faults, asserts once and then writes
 * a progress report.
 */
using System.Reflection;
using V3D.Client;
using Xunit.Abstractions;

namespace V3D.Lua.Tests;

/// <summary>The own classes the scripts see, against the table of what they must see.</summary>
public class OwnClassTableTests
{
    /// <summary>
    /// Supplied by xunit through the constructor and used only for the report at the end of the
    /// test.
    /// </summary>
    readonly ITestOutputHelper _out;
    public OwnClassTableTests(ITestOutputHelper o) => _out = o;

    /// <summary>
    /// The caller must dispose the result. The reset of the shared engine loop inside it means that
    /// this cannot run beside another test that uses the engine.
    /// </summary>
    static TestLua Registered() => TestLua.WithClientLists();

    /// <summary>
    /// Read from the attributes on BindCustom, so the list is kept beside the bindings and not in
    /// this class. A class named here still needs a row in Table. BuiltBy serves only to sort and
    /// label the report.
    /// </summary>
    static readonly LuaBindMissingAttribute[] Missing = typeof(BindCustom).GetCustomAttributes<LuaBindMissingAttribute>().ToArray();

    /// <summary>One own class as the scripts must see it: Lua name, constructor, static and instance
    /// functions, then read-write, read-only and write-only properties ("(static)" marks the class table's).</summary>
    sealed record Row(string LuaName, bool Constructor, string Static, string Instance, string ReadWrite, string ReadOnly, string WriteOnly);

    /// <summary>
    /// Rows are joined to bound classes by Lua name, so LuaName must match the registered name
    /// exactly, with the outer class for nested ones, as in RtMap.MapRgcResult. An empty column is
    /// a demand, not a gap: PlayerPos must show no members and no constructor. The "(static)" mark
    /// is understood only in the three property columns, because functions have a column for each
    /// kind. A new own class needs a row here, or the test fails.
    /// </summary>
    static readonly Row[] Table =
    {
        new("ClickEventTriggerListener", false, "Get", "SetTouchEnable,OnPointerClick,OnPointerDown,OnPointerUp,OnMove", "touchEnable", "", "onClick,onDoubleClick,onTouchDown,onTouchUp,onMove,onLongPress,onLongPressEnd"),
        new("GrassInstancing", false, "", "SetAutoUseMainCamera,IsAutoUseMainCamera,UseMainCamera,SetTarget,SetCamera,SetDistances", "mGridList,mTarget,mCamera,mCurGridID,mCurGridX,mCurGridZ,BoundingDistances", "GridSize (static),MaxColumn (static),GridOffsets (static)", ""),
        new("LuaCommonComponent", false, "", "AddLuaFunction", "", "", ""),
        new("LuaRenderCamComponent", false, "", "", "", "", ""),
        new("LuaRenderObjComponent", false, "", "", "", "", ""),
        new("MaterialController", false, "", "AddMaterial,ExchangeShader,RemoveMaterial,ClearAllMaterials,SetPropertyColor,SetPropertyFloat,SetPropertyVector,SetMaterialColor,SetMaterialFloat,SetMaterialInt,SetMaterialTex", "", "", ""),
        new("ModelController", false, "", "SetAnimatorController,PlayAnim,SetEnable,CheckAnim,SetAnimMap,ClearAnimMap", "", "", ""),
        new("ModelPrefabDesc", true, "", "CreateObj", "", "", ""),
        new("ParticleController", false, "", "SetEnable,StopParitcle,PlayParitcle,PauseParitcle,ReplayParitcle,SetSortingOrder", "", "", ""),
        new("ParticlePrefabDesc", true, "", "CreateObj,IsLoop,GetLifeTime,GetPrefab", "", "", ""),
        new("PlayerPos", false, "", "", "", "", ""),
        new("Reflection", false, "", "SetReflectLayer,GetReflectLayer", "mClipPlaneOffset,mReflectTexSize,mReflectLayer,mGroupID", "", ""),
        new("RtLocation", false, "", "StartLocation,StopLocation,GetLastLocation,GetLocationErrorCode,GetLocationStatus,OnLocationUpdate", "LocationService,LocationServiceAd,LocationServiceIos,DesiredAccuracyInMeters,UpdateDistanceInMeters", "", "OnLocationChange"),
        new("RtMap", false, "", "CalDistanceByCoordinate,ConvertCoordinateToScreen,ConvertCoordinateToWorld,ConvertScreenToCoordinate,DidRender,SetCoordinate,GetCoordinate,OverlookDelta,GetOverlooking,RotateDelta,GetRotation,SetZoomLevel,GetZoomLevel,MetersPerPixel,HidePartialBuilding,MoveOffset,MoveToWorldPosition,SetBuildingEnable,SwitchLocalCache,SetMapStyle,SetMapTextFont,RgcCoordinate", "MapCtrl,MapCamera", "", ""),
        new("RtMap.MapRgcResult", true, "", "", "Message,Address,Nation,Province,City,District,Street,StreetNumber", "", ""),
        new("ShaderDesc", true, "", "GetShader", "", "", ""),
        new("ShaderInfo", false, "", "RefreshLight,GetShaderVector", "", "", ""),
        new("TimelineController", false, "", "SetAnimatorAlwaysAnimate,GetNeedReplaceTrackNames,ReplaceModels", "TimelineDirector,ReplaceActorDatas", "", ""),
        new("TimeLineReplaceActorData", true, "", "", "TrackName,ObjectName,ParentTransformPath,ObjectPosition,ObjectRotation,ObjectScale,ReplaceType,TrackAssets,AnimationPlayables,PrefabObject", "", ""),
        new("V3DClient.AoiManager", true, "GetInstance", "Start,Update,Stop,RegisterLuaHandler,InitAoiInfo,Clear,AddObj,UpdateObj,DelObj,AddWatcher,UpdateWatcher,DelWatcher,GetAoiZoneObjs", "", "", ""),
        new("V3DClient.AppDelegate", true, "GetInstance", "Start,Update,Destroy,OnPause,OnFocus,OnQuit,OnPcClose,CheckPcClose,DoPcClose,GetCoreVersion,Restart,Crash", "IsGameStartBegin,IsGameStartEnd,IsRealyQuit,WinExeMd5,WinExeMd5Win32,RestartNextFrame", "", ""),
        new("V3DClient.AppInterface", false, "", "", "", "", "StartCoroutine (static),StopCoroutine (static),AddComponent (static)"),
        new("V3DClient.AssetCacheManager", true, "GetInstance", "Update,ClearAllCache,SetNeedDownload,LoadBundle,LoadAsset,LoadAllAsset,LoadScene,DownloadBundle,LoadStreamingAsset,Unload,GetProgress", "", "", ""),
        new("V3DClient.AssetConfig", false, "", "", "", "StreamingAssetsPath (static),PersistentDataPath (static)", ""),
        new("V3DClient.AssetManager", true, "GetInstance", "ResetBundleDepdency,Restart,GetWaitTaskNum,GetRunTaskNum,SetMaxTaskNum,SetTaskOverTime,UnLoadUnuseAsset,GetRequestProgress,GetStreamingAssetInfo,GetTexture2DFromStreamingAsset,GetTextFromStreamingAsset,LoadStreamingAssetAsync,GetFinishStreamingRequest,UnloadStreamingAsset,UpdateStreamingAssetRequests,IsNeedUpgradeBundle,IsMissingBundle,IsNeedUpgradeBundleDeep,GetMissingBundleNames,SetPersistentRes,StartCompareFileList,StopCompareFileList,IsCompareFileListFinish,ResetAllDownloadState,SetDownloadPriority,GetDownloadPriority,GetDonwloadSize,GetBundleNum,GetBundleInfo,GetAssetObj,GetTexture2D,GetMaterial,GetSceneObject,CreateSceneObject,GetFont,GetMesh,GetTextAsset,GetBytes,GetNavMeshData,GetAudioClipAsset,GetParticlePrefabDesc,GetModelPrefabDesc,GetMaterialDesc,GetShaderDesc,InitDependency,GetPriorityDownloadList", "", "", ""),
        new("V3DClient.AssetPathCache", true, "GetInstance", "Start,Stop,Update,StartInitCache,IsInitFinish,OpenDB,CloseDB,GetFileListPath,GetBundlePath,GetFileCrc,GetFilePrefixBytesCount,UpdateDBCache,GetAllFileCrc,GetDefaultDecryteSeed,ResetDBCache,GetPathCacheMap,GetLocalBundleNames", "", "", ""),
        new("V3DClient.AssetPathCache.PathCacheItem", true, "", "", "bundleName,fileName,bundlePath,crc,prefixBytesCount,priority,isOrgRes", "", ""),
        new("V3DClient.AudioManager", true, "GetInstance", "Start,Update,Stop,PlayAudio,PlayAudio3D,StopAudio,StopAllAudio,StopAudioByMask,PauseAudio,SetAudioVolume,SetAudioVolumeByMask,IsAudioPlaying,SetAudioListenerEnable", "IsAudioEnable,soundVolume", "", ""),
        new("V3DClient.CameraManager", true, "", "Start,Update,Stop", "", "MainCamera,MainCameraTransform", "MainCameraChangedAction"),
        new("V3DClient.ChatRecord", true, "GetInstance", "Start,Stop,CloseDB,DropDB,SetString,GetString,SetInt,GetInt,SetBool,GetBool", "", "", ""),
        new("V3DClient.GameConfig", false, "Init,GetClientConfig,SetClientConfig,GetClientConfigInt,GetClientConfigBool,GetRootUrl,GetServerConfig,SetServerConfig,AddServerConfig,ClearServerConfig,IsDefinePc", "", "ConfigGamePc (static),DefaultAnimatorController (static)", "", ""),
        new("V3DClient.GameStateMachine", true, "GetInstance", "Start,Update,AddState,ChangeState", "", "", ""),
        new("V3DClient.LODManager", true, "GetInstance", "Start,Update,Stop,Clear,ClearStaticLODGroups,ClearDynamicLODGroups,SetStaticLODGroups,GetStaticLODGroups,AddDynamicLODGroup,RemoveDynamicLODGroup,UpdateNowTime,IsAllStaticGroupDrawing,IsAllStaticGroupCurrentLODDrawing,GetStaticLODGroupNum,GetCurrentLODDrawingStaticLODGroupNum,UpdateStaticLODGroupsImmediate", "EnableStaticGroupCheck,CheckedNumEveryUpdate,NextCheckedIndex,NowTime,StreamingLoader,LODBias,AssetCacheTime", "", "LODBiasChangedAction"),
        new("V3DClient.LuaProfile", true, "GetInstance", "Start,Stop,Save,AddUserData,GetProfileTime,OnFrameEnd", "", "", ""),
        new("V3DClient.MaterialManager", true, "GetInstance", "Clear,RegisterMaterialDesc,CreateMaterial,CreateMaterialWithMainTex,GetMaterialType,FreeMaterial,GetMaterialShader,GetExchangeShader", "MainTexKey (static)", "", ""),
        new("V3DClient.MicrophoneManager", true, "GetInstance", "Start,Stop,StartRecord,StopRecord,PlayRecord,Save,SaveAudioClip,SaveAsPath,Read,PlayLocalAudioFile,GetAudioLength", "sensitivity,loudness", "", ""),
        new("V3DClient.NetManager", true, "GetInstance", "Start,Update,Stop,ConnectAsyn,Disconnect,RegisterLuaHandler,SetBackGroundHeartBeatEnable,SetBackGroundHeartBeatInfo,GetIntranetIPAddress,GetExtranetIPAddress,GetMacAddress,RegisterLuaProtocal,SendLuaProtocal,ReuseProtocal", "", "NetPtr", ""),
        new("V3DClient.QRCodeHelper", true, "GetInstance", "CheckCamera,ScanQRCode,CheckQRCode,StopScan", "", "", ""),
        new("V3DClient.ReplayManager", true, "GetInstance", "Start,Initialise,Stop,IsRecordingAPIAvailable,IsPreviewAvailable,IsRecording,StartRecord,SetVideoMaxQuality,StopRecord,SaveRecord,Preview,GetRecordingFile,Discard", "", "", ""),
        new("V3DClient.ScriptManager", true, "GetInstance", "AddSearchPath,AddSearchUrl,AddSearchBundle,SetScriptLoadMode", "", "", ""),
        new("V3DClient.SdkHelper", true, "GetInstance", "Start,Stop,GetNotchHeight,GetSDKTag,GetDitchID,PushSDKEvent,Update,CallSDKFunc,OpenQuince,OpenGameAssistantCustomerService,RegisterGameAssistantCustomerService,UnregisterGameAssistantCustomerService", "", "", ""),
        new("V3DClient.SdkHelper.SdkEvent", true, "", "", "ev,param", "", ""),
        new("V3DClient.UIManager", true, "GetInstance", "Start,Stop,GetCamera,CreateObject,CreateUIPanel,AddUIPackage,RemoveUIPackage,GetUIRootTransform,RemoveAllUIPackage,CreatePanel,DestroyExtraUICam,RegisterSpriteDesc,SetNotchHeight,GetNotchHeight,SetViewportSize", "", "ResolutionX,ResolutionY", ""),
        new("V3DClient.UserRecord", true, "GetInstance", "Start,Stop,CloseDB,DropDB,SetString,GetString,SetInt,GetInt,SetBool,GetBool", "", "", ""),
        new("V3DClient.VoiceManager", true, "GetInstance", "Start,Stop,Update,InitEngine,ApplyMessageKey,IsEngineReady,GetMicLevel,SetMicVolume,StartRecordWithRet,StopRecord,UploadFile,DownloadFile,PlayRecordFile,PlayLocalRecordFile,StopPlayRecordFile,SpeechToText,SetBGMPath,StartBGMPlay,StopBGMPlay,PauseBGMPlay,ResumeBGMPlay,SetBGMVol,GetBGMPlayState,EnableNativeBGMPlay,SetSpeakerVolume,GetSpeakerLevel,SetVoiceEffect,SetMode,JoinTeamRoom,JoinNationalRoom,ChangeRole,QuitRoom,OpenMic,CloseMic,OpenSpeaker,CloseSpeaker,ForbidMemberVoice,IsSpeaking,IsMemberSpeaking,IsAnySpeaking,Pause,Resume,SetLanguage,SetUploadRecordFileCompleteCallback,SetDownloadRecordFileCompleteCallback,SetSpeechToTextCompleteCallback,SetJoinRoomCompleteCallback,SetChangeRoleCompleteCallback,SetQuitRoomCompleteCallback,SetMemberVoiceCallback,SetRoomMemberVoiceCallback,SetMemberSpeakingCallback,SetPlayRecordFilCompleteCallback,TestMic,GetRecFileTime,GetDownloadFileTime,GetRecordPath", "", "", ""),
        new("V3DClient.GMHelper", true, "GetInstance", "DoDrawColliderBound", "", "", ""),
        new("V3DClient.IOHelper", true, "GetInstance", "SetSystemCopyBuffer", "", "", ""),
        new("UI.UIRtMap", true, "", "Dispose", "Holder,RealtimeMap,RdImage,CreatedRdTexture", "", ""),
        new("V3DClient.V3DClient", false, "", "", "", "", ""),
        new("V3DClient.FileUtils", false, "GetFileDataAsync,GetFileData,GetFileRawData,CombinePath,GetFileDataTexture,GetRemoteFileData,GetRemoteFileDataTexture", "", "", "", ""),
        new("V3DClient.GameTool", true, "StartWatch,GetWatchTime,StopWatch,ToU64String,GetMD5,GetMD5FromUtf8,EncryptData,DecryptData,GetDecryptKey,GetDeviceID,RunGC,GetTimeStamp,GetIpAddress,CampareString,CalculateGetUrl,GetCRC32,EnableDefaultLinkUnderline,NavMeshSamplePosition,NavMeshRaycastPath,NavMeshFindClosestEdge,ShowQuitAlert,SetCrashLogAppInfo,SetScreenBrightValue,GetScreenBrightValue,OpenPhoto,OpenCamera,CopyToClipboard,OpenVideo,ReadImageToBase64,ByteToBase64,WriteImage,IsFileExist,CreateDirectory,GetFileSize,RequestPermissions,CheckPermission,GetAndroidSdkVersion,GetTargetSdkVersion,SaveTexture2DToAlbum,StartCaptureAllScreen,StartCaptureScreenWithSize,CaptureCamerasToTexture2D,CallOpenCustomerService,GetFreeDiskSpace,GetCustomerServiceMsgNum,CallDownloadApk,IsSdkDownloadApk,GetProcessName,GetProcessNum,GetMyMutexName,CheckMutex,BuildNavMesh,CalculatePath,CallAndroidFunc,CallAndroidFuncOnUIThread", "", "HttpSecretkey (static),Watcher (static)", "", ""),
        new("V3DClient.HttpRequest", false, "CreateGetRequest,CreatePostRequest,CreatePostRequestExtend,CreateGetRequestExtend", "", "", "", ""),
        new("V3DClient.JsonConverter", false, "ParseJsonToLua", "", "", "", ""),
        new("V3DClient.SqliteTool", true, "", "OpenDB,CloseDB,ExecuteQuery,ExecuteCmd", "", "", ""),
        new("V3DClient.CfgPackTool", true, "CfgPackDeSerializer", "", "luaTable (static),dicCfg (static)", "", ""),
        new("V3DClient.ZipUtility", false, "UnzipData,ZipData,UnzipFileList,ZipFileList,ZipDir,ZipFile,UnzipFile", "", "", "", ""),
    };

    /// <summary>
    /// Trimming affects only the ends of a name, so "GridSize (static)" keeps its inner space and
    /// the mark can still be found. The argument must not be null; callers with an optional list
    /// pass an empty string instead.
    /// </summary>
    static IEnumerable<string> Names(string list) => list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>Every member of a row as "kind name": S/I functions, RW/RO/WO properties with "s" for static ones.</summary>
    static SortedSet<string> Expected(Row r)
    {
        // Ordinal order compares by character code, so names differing only in case stay distinct
        // and the order does not change with the machine's culture. Being a set, it keeps a
        // repeated name once.
        var set = new SortedSet<string>(StringComparer.Ordinal);
        // A function entry has two parts, such as "static Get", while a property entry has three,
        // such as "static read-only GridSize". A function and a property of the same name
        // therefore never compare equal.
        foreach (var n in Names(r.Static)) set.Add("static " + n);
        foreach (var n in Names(r.Instance)) set.Add("instance " + n);
        // The kind text must be the same as the one Seen produces, or each property would be
        // reported both as shown and as lacking.
        void Props(string list, string kind)
        {
            foreach (var n in Names(list))
            {
                // The mark with its leading space is nine characters long, which is what ^9 cuts
                // off: "GridSize (static)" has 17 characters and leaves the 8 of "GridSize".
                bool st = n.EndsWith(" (static)", StringComparison.Ordinal);
                set.Add((st ? "static " : "instance ") + kind + " " + (st ? n[..^9] : n));
            }
        }
        Props(r.ReadWrite, "read-write");
        Props(r.ReadOnly, "read-only");
        Props(r.WriteOnly, "write-only");
        return set;
    }

    /// <summary>
    /// Must build its strings exactly as Expected does, since the two sets are compared as plain
    /// text. A change of wording in one has to be made in the other.
    /// </summary>
    static SortedSet<string> Seen(LuaState.ClassView v)
    {
        var set = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var n in v.StaticFunctions) set.Add("static " + n);
        foreach (var n in v.InstanceFunctions) set.Add("instance " + n);
        // Access is tested from the widest to the narrowest, so a property that can be read and
        // written is not taken for a read-only one. One that allows neither becomes
        // "inaccessible", a word Expected never writes, so it always shows up as extra.
        foreach (var p in v.Properties)
            set.Add((p.IsStatic ? "static " : "instance ") + (p.CanRead && p.CanWrite ? "read-write" : p.CanRead ? "read-only" : p.CanWrite ? "write-only" : "inaccessible") + " " + p.Name);
        return set;
    }

    /// <summary>
    /// Takes the text after the last space, so "instance read-write touchEnable" and "static Get"
    /// give touchEnable and Get. This holds as long as member names contain no space.
    /// </summary>
    static string Member(string entry) => entry[(entry.LastIndexOf(' ') + 1)..];

    /// <summary>
    /// First joins attributes, live descriptions and rows by name, then checks each row, and last
    /// looks for bound or missing classes that no row covers.
    /// </summary>
    [Fact]
    public void Every_own_class_shows_exactly_its_members_but_the_pending_ones()
    {
        using var t = Registered();
        // Entries without an Only value are left out, so the classes they bind need no row.
        var entries = typeof(BindCustom).GetCustomAttributes<LuaBindAttribute>().Where(a => a.Only != null).ToList();
        // All descriptions are fetched first because the Lua name, needed to find a row's class,
        // is known only from them. An unregistered type stops the test at once, and so does a type
        // bound by two of these entries, since dictionary keys must be unique.
        var views = entries.ToDictionary(a => a.Type, a => t.State.DescribeClass(a.Type) ?? throw new Xunit.Sdk.XunitException(a.Type + " is not registered"));
        // Two types sharing one Lua name would throw here, so each name that follows leads to a
        // single entry.
        var byName = entries.ToDictionary(a => views[a.Type].LuaName);
        var missing = Missing.Select(m => m.LuaName).ToHashSet();
        // The set drops repeated names, so a smaller count means that the same class was listed as
        // missing twice.
        Assert.Equal(Missing.Length, missing.Count);
        var faults = new List<string>();
        foreach (var row in Table)
        {
            // A row without a bound class is accepted only when the class is listed as missing.
            // Either way there is no description to compare, so the loop moves on.
            if (!byName.TryGetValue(row.LuaName, out var entry))
            {
                if (!missing.Contains(row.LuaName)) faults.Add(row.LuaName + ": neither bound nor listed as missing");
                continue;
            }
            // Forces a class to be taken off the missing list once it is bound. Its members are
            // still compared afterwards.
            if (missing.Contains(row.LuaName)) faults.Add(row.LuaName + ": bound and listed as missing");
            var view = views[entry.Type];
            // Checked in both directions: a constructor that should not be there is as much a
            // fault as one that is lacking.
            if (view.HasConstructor != row.Constructor) faults.Add(row.LuaName + (row.Constructor ? ": has no constructor" : ": has a constructor"));
            var expected = Expected(row);
            var seen = Seen(view);
            // A null Pending means that nothing is pending. The names are bare, without static or
            // access words, so one name excuses a member of any kind that bears it.
            var pending = Names(entry.Pending ?? "").ToHashSet();
            // Pending plays no part here. A property bound as read-write but listed as read-only
            // gives two faults: it shows the read-write entry and lacks the read-only one.
            foreach (var m in seen.Except(expected)) faults.Add(row.LuaName + ": shows " + m);
            // The pending list holds bare names, so each entry is reduced by Member before it is
            // looked up.
            foreach (var m in expected.Except(seen).Where(m => !pending.Contains(Member(m)))) faults.Add(row.LuaName + ": lacks " + m);
            // Each pending name must belong to a member that the row expects, which catches
            // misspelled names and ones the table no longer has.
            foreach (var n in pending.Where(n => !expected.Any(m => Member(m) == n))) faults.Add(row.LuaName + ": pending " + n + " is no member of the class");
        }
        // The loop above starts from the rows, so a bound class without one would go unnoticed;
        // this and the next loop search the other way.
        foreach (var name in byName.Keys.Where(n => Table.All(r => r.LuaName != n))) faults.Add(name + ": an own class that has no row");
        foreach (var name in missing.Where(n => Table.All(r => r.LuaName != n))) faults.Add(name + ": listed as missing but has no row");
        // The report comes after this assertion, so it is written only when there are no faults.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // The first figure counts classes listed as missing against all rows. The second adds up
        // the pending names of the bound classes, where a null list counts as zero.
        _out.WriteLine($"own classes still missing: {missing.Count} of {Table.Length}; " +
            $"members pending in the bound ones: {entries.Sum(e => Names(e.Pending ?? "").Count())}");
        // Grouped by BuiltBy, then by name, in ordinal order so that the report is the same on
        // each machine. The name is padded to 32 columns to line up the second one, and a longer
        // name is not cut.
        foreach (var m in Missing.OrderBy(m => m.BuiltBy, StringComparer.Ordinal).ThenBy(m => m.LuaName, StringComparer.Ordinal))
            _out.WriteLine($"  {m.LuaName,-32} {m.BuiltBy}");
    }
}
