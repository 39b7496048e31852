using V3D.Lua;
using V3D.UI;

namespace V3D.Client;

/// <summary>
/// The client's own classes, the UI toolkit, the post-processing stack, the aliases, the web view
/// and the bone-physics components, in this order. Own classes list exactly their script-visible
/// members (Only); names not built yet wait in Pending. An own class not built yet stands as a
/// LuaBindMissing line at its place, replaced by its LuaBind line when the class exists.
/// </summary>
[LuaBindList(3)]
// ---- own classes outside any namespace
[LuaBind(typeof(ClickEventTriggerListener), Name = "ClickEventTriggerListener", Only = "Get,SetTouchEnable,OnPointerClick,OnPointerDown,OnPointerUp,OnMove,touchEnable,onClick,onDoubleClick,onTouchDown,onTouchUp,onMove,onLongPress,onLongPressEnd")]
[LuaBind(typeof(GrassInstancing), Name = "GrassInstancing", NoConstructor = true, Only = "SetAutoUseMainCamera,IsAutoUseMainCamera,UseMainCamera,SetTarget,SetCamera,SetDistances,mGridList,mTarget,mCamera,mCurGridID,mCurGridX,mCurGridZ,BoundingDistances,GridSize,MaxColumn,GridOffsets")]
[LuaBind(typeof(LuaCommonComponent), Name = "LuaCommonComponent", Only = "AddLuaFunction")]
[LuaBind(typeof(LuaRenderCamComponent), Name = "LuaRenderCamComponent", Only = "")]
[LuaBind(typeof(LuaRenderObjComponent), Name = "LuaRenderObjComponent", Only = "")]
[LuaBind(typeof(MaterialController), Name = "MaterialController", NoConstructor = true, Only = "AddMaterial,ExchangeShader,RemoveMaterial,ClearAllMaterials,SetPropertyColor,SetPropertyFloat,SetPropertyVector,SetMaterialColor,SetMaterialFloat,SetMaterialInt,SetMaterialTex")]
[LuaBind(typeof(ModelController), Name = "ModelController", Only = "SetAnimatorController,PlayAnim,SetEnable,CheckAnim,SetAnimMap,ClearAnimMap")]
[LuaBind(typeof(ModelPrefabDesc), Name = "ModelPrefabDesc", Only = "CreateObj")]
[LuaBind(typeof(ParticleController), Name = "ParticleController", NoConstructor = true, Only = "SetEnable,StopParitcle,PlayParitcle,PauseParitcle,ReplayParitcle,SetSortingOrder")]
[LuaBind(typeof(ParticlePrefabDesc), Name = "ParticlePrefabDesc", Only = "CreateObj,IsLoop,GetLifeTime,GetPrefab")]
[LuaBind(typeof(PlayerPos), Name = "PlayerPos", NoConstructor = true, Only = "")]
[LuaBindMissing("Reflection", "planar reflection (issue 18)")]
[LuaBindMissing("RtLocation", "voice, recording, map and location (issue 25)")]
[LuaBindMissing("RtMap", "voice, recording, map and location (issue 25)")]
[LuaBindMissing("RtMap.MapRgcResult", "voice, recording, map and location (issue 25)")]
[LuaBind(typeof(ShaderDesc), Name = "ShaderDesc", Only = "GetShader")]
[LuaBind(typeof(ShaderInfo), Name = "ShaderInfo", NoConstructor = true, Only = "RefreshLight,GetShaderVector")]
[LuaBind(typeof(TimelineController), Name = "TimelineController", Only = "SetAnimatorAlwaysAnimate,GetNeedReplaceTrackNames,ReplaceModels,TimelineDirector,ReplaceActorDatas")]
[LuaBind(typeof(TimeLineReplaceActorData), Name = "TimeLineReplaceActorData", Only = "TrackName,ObjectName,ParentTransformPath,ObjectPosition,ObjectRotation,ObjectScale,ReplaceType,TrackAssets,AnimationPlayables,PrefabObject")]
// ---- own managers, records and static classes of V3DClient
[LuaBind(typeof(AoiManager), Only = "GetInstance,Start,Update,Stop,RegisterLuaHandler,InitAoiInfo,Clear,AddObj,UpdateObj,DelObj,AddWatcher,UpdateWatcher,DelWatcher,GetAoiZoneObjs")]
[LuaBind(typeof(AppDelegate), Only = "GetInstance,Start,Update,Destroy,OnPause,OnFocus,OnQuit,OnPcClose,CheckPcClose,DoPcClose,GetCoreVersion,Restart,Crash,IsGameStartBegin,IsGameStartEnd,IsRealyQuit,WinExeMd5,WinExeMd5Win32,RestartNextFrame")]
[LuaBind(typeof(AppInterface), NoConstructor = true, Only = "StartCoroutine,StopCoroutine,AddComponent")]
[LuaBind(typeof(AssetCacheManager), Only = "GetInstance,Update,ClearAllCache,SetNeedDownload,LoadBundle,LoadAsset,LoadAllAsset,LoadScene,DownloadBundle,LoadStreamingAsset,Unload,GetProgress")]
[LuaBind(typeof(AssetConfig), NoConstructor = true, Only = "StreamingAssetsPath,PersistentDataPath")]
[LuaBind(typeof(AssetManager), Only = "GetInstance,ResetBundleDepdency,Restart,GetWaitTaskNum,GetRunTaskNum,SetMaxTaskNum,SetTaskOverTime,UnLoadUnuseAsset,GetRequestProgress,GetStreamingAssetInfo,GetTexture2DFromStreamingAsset,GetTextFromStreamingAsset,LoadStreamingAssetAsync,GetFinishStreamingRequest,UnloadStreamingAsset,UpdateStreamingAssetRequests,IsNeedUpgradeBundle,IsMissingBundle,IsNeedUpgradeBundleDeep,GetMissingBundleNames,SetPersistentRes,StartCompareFileList,StopCompareFileList,IsCompareFileListFinish,ResetAllDownloadState,SetDownloadPriority,GetDownloadPriority,GetDonwloadSize,GetBundleNum,GetBundleInfo,GetAssetObj,GetTexture2D,GetMaterial,GetSceneObject,CreateSceneObject,GetFont,GetMesh,GetTextAsset,GetBytes,GetNavMeshData,GetAudioClipAsset,GetParticlePrefabDesc,GetModelPrefabDesc,GetMaterialDesc,GetShaderDesc,InitDependency,GetPriorityDownloadList")]
[LuaBind(typeof(AssetPathCache), Only = "GetInstance,Start,Stop,Update,StartInitCache,IsInitFinish,OpenDB,CloseDB,GetFileListPath,GetBundlePath,GetFileCrc,GetFilePrefixBytesCount,UpdateDBCache,GetAllFileCrc,GetDefaultDecryteSeed,ResetDBCache,GetPathCacheMap,GetLocalBundleNames")]
[LuaBind(typeof(AssetPathCache.PathCacheItem), Only = "bundleName,fileName,bundlePath,crc,prefixBytesCount,priority,isOrgRes")]
[LuaBind(typeof(AudioManager), Only = "GetInstance,Start,Update,Stop,PlayAudio,PlayAudio3D,StopAudio,StopAllAudio,StopAudioByMask,PauseAudio,SetAudioVolume,SetAudioVolumeByMask,IsAudioPlaying,SetAudioListenerEnable,IsAudioEnable,soundVolume")]
[LuaBind(typeof(CameraManager), Only = "Start,Update,Stop,MainCamera,MainCameraTransform,MainCameraChangedAction")]
[LuaBind(typeof(ChatRecord), Only = "GetInstance,Start,Stop,CloseDB,DropDB,SetString,GetString,SetInt,GetInt,SetBool,GetBool")]
[LuaBind(typeof(GameConfig), NoConstructor = true, Only = "Init,GetClientConfig,SetClientConfig,GetClientConfigInt,GetClientConfigBool,GetRootUrl,GetServerConfig,SetServerConfig,AddServerConfig,ClearServerConfig,IsDefinePc,ConfigGamePc,DefaultAnimatorController")]
[LuaBind(typeof(GameStateMachine), Only = "GetInstance,Start,Update,AddState,ChangeState")]
[LuaBind(typeof(LODManager), Only = "GetInstance,Start,Update,Stop,Clear,ClearStaticLODGroups,ClearDynamicLODGroups,SetStaticLODGroups,GetStaticLODGroups,AddDynamicLODGroup,RemoveDynamicLODGroup,UpdateNowTime,IsAllStaticGroupDrawing,IsAllStaticGroupCurrentLODDrawing,GetStaticLODGroupNum,GetCurrentLODDrawingStaticLODGroupNum,UpdateStaticLODGroupsImmediate,EnableStaticGroupCheck,CheckedNumEveryUpdate,NextCheckedIndex,NowTime,StreamingLoader,LODBias,AssetCacheTime,LODBiasChangedAction")]
[LuaBind(typeof(LuaProfile), Only = "GetInstance,Start,Stop,Save,AddUserData,GetProfileTime,OnFrameEnd")]
[LuaBind(typeof(MaterialManager), Only = "GetInstance,Clear,RegisterMaterialDesc,CreateMaterial,CreateMaterialWithMainTex,GetMaterialType,FreeMaterial,GetMaterialShader,GetExchangeShader,MainTexKey")]
[LuaBind(typeof(MicrophoneManager), Only = "GetInstance,Start,Stop,StartRecord,StopRecord,PlayRecord,Save,SaveAudioClip,SaveAsPath,Read,PlayLocalAudioFile,GetAudioLength,sensitivity,loudness")]
[LuaBind(typeof(NetManager), Only = "GetInstance,Start,Update,Stop,ConnectAsyn,Disconnect,RegisterLuaHandler,SetBackGroundHeartBeatEnable,SetBackGroundHeartBeatInfo,GetIntranetIPAddress,GetExtranetIPAddress,GetMacAddress,RegisterLuaProtocal,SendLuaProtocal,ReuseProtocal,NetPtr")]
[LuaBind(typeof(QRCodeHelper), Only = "GetInstance,CheckCamera,ScanQRCode,CheckQRCode,StopScan")]
[LuaBind(typeof(ReplayManager), Only = "GetInstance,Start,Initialise,Stop,IsRecordingAPIAvailable,IsPreviewAvailable,IsRecording,StartRecord,SetVideoMaxQuality,StopRecord,SaveRecord,Preview,GetRecordingFile,Discard")]
[LuaBind(typeof(ReplayManager.QualityType))]
[LuaBind(typeof(ScriptManager), Only = "GetInstance,AddSearchPath,AddSearchUrl,AddSearchBundle,SetScriptLoadMode")]
[LuaBind(typeof(SdkHelper), Only = "GetInstance,Start,Stop,GetNotchHeight,GetSDKTag,GetDitchID,PushSDKEvent,Update,CallSDKFunc,OpenQuince,OpenGameAssistantCustomerService,RegisterGameAssistantCustomerService,UnregisterGameAssistantCustomerService")]
[LuaBind(typeof(SdkHelper.SdkEvent), Only = "ev,param")]
[LuaBind(typeof(UIManager), Only = "GetInstance,Start,Stop,GetCamera,CreateObject,CreateUIPanel,AddUIPackage,RemoveUIPackage,GetUIRootTransform,RemoveAllUIPackage,CreatePanel,DestroyExtraUICam,RegisterSpriteDesc,SetNotchHeight,GetNotchHeight,SetViewportSize,ResolutionX,ResolutionY")]
[LuaBind(typeof(UserRecord), Only = "GetInstance,Start,Stop,CloseDB,DropDB,SetString,GetString,SetInt,GetInt,SetBool,GetBool")]
[LuaBind(typeof(VoiceManager), Only = "GetInstance,Start,Stop,Update,InitEngine,ApplyMessageKey,IsEngineReady,GetMicLevel,SetMicVolume,StartRecordWithRet,StopRecord,UploadFile,DownloadFile,PlayRecordFile,PlayLocalRecordFile,StopPlayRecordFile,SpeechToText,SetBGMPath,StartBGMPlay,StopBGMPlay,PauseBGMPlay,ResumeBGMPlay,SetBGMVol,GetBGMPlayState,EnableNativeBGMPlay,SetSpeakerVolume,GetSpeakerLevel,SetVoiceEffect,SetMode,JoinTeamRoom,JoinNationalRoom,ChangeRole,QuitRoom,OpenMic,CloseMic,OpenSpeaker,CloseSpeaker,ForbidMemberVoice,IsSpeaking,IsMemberSpeaking,IsAnySpeaking,Pause,Resume,SetLanguage,SetUploadRecordFileCompleteCallback,SetDownloadRecordFileCompleteCallback,SetSpeechToTextCompleteCallback,SetJoinRoomCompleteCallback,SetChangeRoleCompleteCallback,SetQuitRoomCompleteCallback,SetMemberVoiceCallback,SetRoomMemberVoiceCallback,SetMemberSpeakingCallback,SetPlayRecordFilCompleteCallback,TestMic,GetRecFileTime,GetDownloadFileTime,GetRecordPath")]
[LuaBind(typeof(GMHelper), Only = "GetInstance,DoDrawColliderBound")]
[LuaBind(typeof(IOHelper), Only = "GetInstance,SetSystemCopyBuffer")]
// ---- the UI toolkit (UIRtMap at its place inside it)
// display objects, the stage and its camera
[LuaBind(typeof(UIStage), Except = "SetAudioListenerEnable")]
[LuaBind(typeof(UIStageCamera))]
[LuaBind(typeof(DisplayObject))]
[LuaBind(typeof(WidgetImage))]
[LuaBind(typeof(WidgetShape))]
[LuaBind(typeof(WidgetTextField))]
[LuaBind(typeof(WidgetSceneObjectWrapper))]
// drawing support
[LuaBind(typeof(V3D.UI.BlendMode))]
[LuaBind(typeof(FlipType))]
[LuaBind(typeof(FillMethod))]
[LuaBind(typeof(WidgetTexture))]
[LuaBind(typeof(WidgetShaderConfig))]
// text
[LuaBind(typeof(AlignType))]
[LuaBind(typeof(VertAlignType))]
[LuaBind(typeof(RichTextPageContext))]
[LuaBind(typeof(TextFormat))]
[LuaBind(typeof(RichTextParseOptions))]
[LuaBind(typeof(Emoji))]
[LuaBind(typeof(WidgetBaseFont))]
[LuaBind(typeof(WidgetDynamicFont), Except = "LoadFontAsset")]
[LuaBind(typeof(WidgetFontManager))]
// events
[LuaBind(typeof(InputEvent))]
[LuaBind(typeof(WidgetEventContext))]
[LuaBind(typeof(WidgetEventListener))]
// gestures
[LuaBind(typeof(WidgetLongPressGesture))]
[LuaBind(typeof(WidgetPinchGesture))]
// page controllers
[LuaBind(typeof(PageController))]
[LuaBind(typeof(GearDisplay))]
// the widget layer's enumerations
[LuaBind(typeof(ButtonMode))]
[LuaBind(typeof(LoaderFillType))]
[LuaBind(typeof(PackageItemType))]
[LuaBind(typeof(TransitionActionType))]
[LuaBind(typeof(ScrollType))]
[LuaBind(typeof(ListLayoutType))]
[LuaBind(typeof(ListSelectionMode))]
// the widgets
[LuaBind(typeof(Widget))]
[LuaBind(typeof(ContainerWidget))]
[LuaBind(typeof(ButtonWidget))]
[LuaBind(typeof(ShapeWidget))]
[LuaBind(typeof(ImageWidget))]
[LuaBind(typeof(LoaderWidget))]
[LuaBind(typeof(ListWidget))]
[LuaBind(typeof(TextWidget))]
[LuaBind(typeof(RichTextWidget))]
[LuaBind(typeof(TextInputWidget))]
[LuaBind(typeof(WidgetRoot))]
[LuaBind(typeof(ScrollBarWidget))]
[LuaBind(typeof(WidgetPool))]
// widget support
[LuaBind(typeof(WidgetPackageItem))]
[LuaBind(typeof(WidgetTransition))]
[LuaBind(typeof(TransitionItem))]
[LuaBind(typeof(WidgetScrollPane))]
// packages and panels
[LuaBind(typeof(WidgetPackage), Except = "AddPackage,LoadAssetFunc")]
[LuaBind(typeof(WidgetPanel))]
[LuaBind(typeof(FitScreen))]
[LuaBind(typeof(V3D.UI.RenderMode))]
[LuaBindMissing("UIRtMap", "UI toolkit II (issue 15)")]
// ---- own utility classes of V3DClient and the root component
[LuaBind(typeof(V3DClient), Only = "")]
[LuaBind(typeof(FileUtils), NoConstructor = true, Only = "GetFileDataAsync,GetFileData,GetFileRawData,CombinePath,GetFileDataTexture,GetRemoteFileData,GetRemoteFileDataTexture")]
[LuaBind(typeof(GameTool), Only = "GetMD5,GetMD5FromUtf8,EncryptData,DecryptData,GetDecryptKey,CampareString,CalculateGetUrl,GetCRC32,HttpSecretkey,StartWatch,GetWatchTime,StopWatch,ToU64String,GetDeviceID,RunGC,GetTimeStamp,GetIpAddress,ShowQuitAlert,SetCrashLogAppInfo,SetScreenBrightValue,GetScreenBrightValue,OpenPhoto,OpenCamera,CopyToClipboard,OpenVideo,ReadImageToBase64,ByteToBase64,WriteImage,IsFileExist,CreateDirectory,GetFileSize,RequestPermissions,CheckPermission,GetAndroidSdkVersion,GetTargetSdkVersion,SaveTexture2DToAlbum,StartCaptureAllScreen,StartCaptureScreenWithSize,CaptureCamerasToTexture2D,CallOpenCustomerService,GetFreeDiskSpace,GetCustomerServiceMsgNum,CallDownloadApk,IsSdkDownloadApk,GetProcessName,GetProcessNum,GetMyMutexName,CheckMutex,CallAndroidFunc,CallAndroidFuncOnUIThread,Watcher,NavMeshSamplePosition,NavMeshRaycastPath,NavMeshFindClosestEdge,BuildNavMesh,CalculatePath,EnableDefaultLinkUnderline")]
[LuaBind(typeof(HttpRequest), NoConstructor = true, Only = "CreateGetRequest,CreatePostRequest,CreatePostRequestExtend,CreateGetRequestExtend")]
[LuaBind(typeof(JsonConverter), NoConstructor = true, Only = "ParseJsonToLua")]
[LuaBind(typeof(SqliteTool), Only = "OpenDB,CloseDB,ExecuteQuery,ExecuteCmd")]
[LuaBind(typeof(CfgPackTool), Only = "CfgPackDeSerializer,luaTable,dicCfg")]
[LuaBind(typeof(ZipUtility), NoConstructor = true, Only = "UnzipData,ZipData,UnzipFileList,ZipFileList,ZipDir,ZipFile,UnzipFile")]
// ---- the post-processing stack
// ---- aliases
[LuaBind(typeof(List<int>), Name = "ListInt")]
[LuaBind(typeof(Dictionary<int, string>), Name = "DictIntStr")]
[LuaBind(typeof(string), Name = "String")]
[LuaBind(typeof(V3D.Tween.ValueTween<V3D.Engine.Vector3, V3D.Engine.Vector3>), Name = "ValueTweenV3V3")]
[LuaBind(typeof(V3D.Tween.ValueTween<V3D.Engine.Quaternion, V3D.Engine.Vector3>), Name = "ValueTweenQuV3")]
// ---- the web view; the bone-physics components
public static partial class BindCustom { }
