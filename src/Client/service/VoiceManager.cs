/*
 * Gives the scripts one object for voice messages and voice rooms: their calls go to the voice
 * engine, and its answers come back through callbacks they set. Start prepares the record folder
 * and subscribes to the engine's events, then InitEngine sets the app identity and asks for the
 * message key whose success marks the engine ready. The outcome of a request arrives as an event
 * while Update polls, and a handler turns it into a callback. Request methods and handlers share
 * the pending downloads, the share id map, the room name and the member states; Stop uses the map
 * and the room name to clean up.
 */
using System.Globalization;
using V3D.Engine;
using V3D.Lua;
using V3D.Sdk.Voice;

namespace V3D.Client;

/// <summary>
/// Voice chat for the scripts over the device's voice service: voice messages (record, upload for a share
/// id, download, play, speech-to-text) and team or national rooms with the members' speaking states.
/// The service's notifications arrive inside <see cref="Update"/> and call the scripts' callbacks there.
/// </summary>
public sealed class VoiceManager : Singleton<VoiceManager>
{
    /// <summary>
    /// The fileId is the local record id parsed back from the uploaded path, or -1 when the path
    /// does not fit; shareId is the id the service gave the file, which other calls take to
    /// download or transcribe it.
    /// </summary>
    public delegate void UploadFileCompleteDelegate(bool b, int fileId, string shareId);
    public delegate void DownloadFileCompleteDelegate(bool b, string shareId);
    public delegate void SpeechToTextCompleteDelegate(bool b, string shareId, string result);
    public delegate void JoinRoomCompleteDelegate(bool b, int code, string roomName, int memberID);
    public delegate void ChangeRoleCompleteDelegate(bool b, int code, string roomName, int memberID, int role);
    public delegate void QuitRoomCompleteDelegate(bool b, int code, string roomName, int memberID);
    /// <summary>
    /// The array is flat, member then status, and count is in pairs: [7, 1, 9, 0] with count 2 says
    /// member 7 has status 1 and member 9 status 0. Both values are handed over as the engine gave
    /// them, before any clamping.
    /// </summary>
    public delegate void MemberVoiceDelegate(int[] members, int count);
    public delegate void RoomMemberVoiceDelegate(string roomName, int member, int status);
    public delegate void MemberSpeakingDelegate(bool b);
    public delegate void PlayRecordFilCompleteDelegate(int code, string filePath);

    public const int UploadFileTimeOutTime = 60000;
    public const int DownloadFileTimeOutTime = 60000;
    public const int ApplyMessageKeyTimeOutTime = 15000;
    const int SpeechToTextTimeOutTime = 6000;
    /// <summary>
    /// In milliseconds, as QuitRoom's msTimeout; used just for the quit that Stop sends.
    /// </summary>
    const int StopQuitTimeOutTime = 15000;

    /// <summary>The last open id handed out in this process: every engine start gets a new one.</summary>
    static long s_lastOpenId;

    /// <summary>
    /// Ends with a slash because file names are appended by plain concatenation, and RecordIdOf
    /// strips this same text to get an id back.
    /// </summary>
    private readonly string _recordPath;
    /// <summary>
    /// The room last asked for, set when the join is requested and not when it succeeds; empty
    /// after a quit request. Stop reads it to decide whether there is a room to leave.
    /// </summary>
    private string mJoinRoomName = "";
    private int mLanguage;
    /// <summary>
    /// Number of the latest download file. It is raised before use, so the first file is
    /// download1.dat, and it does not go back, so two downloads never write to the same path.
    /// </summary>
    private int mDownloadIndex;
    private bool mIsReady;
    /// <summary>
    /// Share id → number of the download file that holds it. An id gets in when its download has
    /// succeeded, so a hit here means there was a finished file to play.
    /// </summary>
    private readonly Dictionary<string, int> mShareIdDic = new(StringComparer.Ordinal);
    /// <summary>Downloads asked for and not yet answered: file path → (share id, file number).</summary>
    private readonly Dictionary<string, (string ShareId, int Index)> mPendingDownloads = new(StringComparer.Ordinal);
    /// <summary>
    /// Null when GetEngine gives no engine. Start, Update and Stop then still run and skip the
    /// engine work, while the calls that go through Sdk throw.
    /// </summary>
    private readonly VoiceEngine? m_voiceengine;
    private bool mSubscribed;

    private UploadFileCompleteDelegate? mUploadFileCompleteCallback;
    private SpeechToTextCompleteDelegate? mSpeechToTextCompleteCallback;
    private DownloadFileCompleteDelegate? mDownloadFileCompleteCallback;
    private JoinRoomCompleteDelegate? mJoinRoomCompleteCallback;
    private ChangeRoleCompleteDelegate? mChangeRoleCompleteCallback;
    private QuitRoomCompleteDelegate? mQuitRoomCompleteCallback;
    private MemberVoiceDelegate? mMemberVoiceCallback;
    private RoomMemberVoiceDelegate? mRoomMemberVoiceCallback;
    private MemberSpeakingDelegate? mMemberSpeakingCallback;
    private PlayRecordFilCompleteDelegate? mPlayRecordFilCompleteCallback;

    /// <summary>
    /// Member → last status reported in the current room, where anything but 0 counts as speaking.
    /// Updates are merged in, so a member missing from one keeps the earlier status until the room
    /// changes.
    /// </summary>
    private readonly Dictionary<int, int> mMemberStateDict = new();
    private bool mMemberSpeaking;

    /// <summary>The clock of open ids (UTC); tests set their own.</summary>
    internal Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public VoiceManager()
    {
        _recordPath = Application.PersistentDataPath + "/record_file/";
        m_voiceengine = VoiceEngine.GetEngine();
    }

    internal VoiceEngine? Engine => m_voiceengine;
    internal string RecordFolder => _recordPath;
    internal string JoinRoomName => mJoinRoomName;
    internal int Language => mLanguage;
    internal IReadOnlyDictionary<int, int> MemberStates => mMemberStateDict;

    VoiceEngine Sdk => m_voiceengine ?? throw new InvalidOperationException("the voice service has no engine");

    // ------------------------------------------------------------------ lifecycle and engine

    public void Start()
    {
        // The folder has to exist before the next statement, since listing a missing directory
        // throws.
        Directory.CreateDirectory(_recordPath);
        // Download numbering starts again in every process: the files of the last one are of no use.
        RemoveDownloadFiles(Directory.EnumerateFiles(_recordPath, "download*.dat*"));
        var e = m_voiceengine;
        // The flag keeps a second Start from adding the handlers again, which would run each
        // callback twice for one event.
        if (e == null || mSubscribed) return;
        mSubscribed = true;
        e.MessageKeyApplied += OnMessageKeyApplied;
        e.UploadDone += OnUploadComplete;
        e.DownloadDone += OnDownloadComplete;
        e.SpeechToTextDone += OnSpeechToText;
        e.RoomJoined += OnJoinRoomComplete;
        e.RoleChanged += OnChangeRoleComplete;
        e.RoomQuit += OnQuitRoomComplete;
        e.MemberVoice += OnMemberVoice;
        e.RoomMemberVoice += OnRoomMemberVoice;
        e.PlaybackDone += OnPlayRecordFileComplete;
    }

    public void Update() => m_voiceengine?.Poll();

    public void Stop()
    {
        var e = m_voiceengine;
        if (e == null) return;
        // Playback and recording end before the room is left and before the files are deleted, so
        // the engine is told to let go of a download file that it may still be playing.
        e.StopPlayFile();
        e.StopRecording();
        if (!string.IsNullOrEmpty(mJoinRoomName))
            QuitRoom(mJoinRoomName, StopQuitTimeOutTime);
        // The share map ends with the process, and with it every use of the download files.
        var files = new List<string>();
        // Covers finished downloads only. A file whose download was still pending is not in the
        // map and is left for the clean-up in the next process's Start.
        foreach (int k in mShareIdDic.Values) files.Add(DownloadPath(k));
        RemoveDownloadFiles(files);
    }

    static void RemoveDownloadFiles(IEnumerable<string> files)
    {
        foreach (string f in files)
        {
            // The try sits inside the loop so that one locked or protected file costs a warning
            // and the rest are still removed. A file that is already gone raises nothing.
            try { File.Delete(f); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineLog.LogWarning($"VoiceManager: cannot remove \"{f}\": {ex.Message}");
            }
        }
    }

    /// <summary>
    /// An empty appId or appKey is replaced from the client configuration, each on its own. The
    /// engine gets its identity before Init, and the key request comes last; IsEngineReady turns
    /// true only once that request's success has arrived through Update.
    /// </summary>
    public void InitEngine(string appId, string appKey, int mode)
    {
        string openId = NextOpenId().ToString(CultureInfo.InvariantCulture);
        if (string.IsNullOrEmpty(appId)) appId = GameConfig.GetClientConfig("VoiceEngineAppId", "");
        if (string.IsNullOrEmpty(appKey)) appKey = GameConfig.GetClientConfig("VoiceEngineAppKey", "");
        var e = Sdk;
        e.SetAppInfo(appId, appKey, openId);
        e.Init();
        e.SetMode(mode);
        e.ApplyMessageKey(ApplyMessageKeyTimeOutTime);
    }

    /// <summary>Seconds since 1970 (UTC, halves to even), one more than the last when that one is not older.</summary>
    long NextOpenId()
    {
        double seconds = (UtcNow().ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds;
        long id = (long)Math.Round(seconds, MidpointRounding.ToEven);
        long last = Interlocked.Read(ref s_lastOpenId);
        // Keeps ids strictly rising when two starts fall in the same second or the clock goes
        // back: with a last id of 1000, a clock reading of 1000 or 990 gives 1001.
        if (id <= last) id = last + 1;
        s_lastOpenId = id;
        return id;
    }

    public void ApplyMessageKey() => Sdk.ApplyMessageKey(ApplyMessageKeyTimeOutTime);

    public bool IsEngineReady() => mIsReady;

    public int SetMode(int mode) => Sdk.SetMode(mode);

    // ------------------------------------------------------------------ voice messages

    public string GetRecordPath(int recordFileId) =>
        _recordPath + "recording" + recordFileId.ToString(CultureInfo.InvariantCulture) + ".dat";

    string DownloadPath(int index) => _recordPath + "download" + index.ToString(CultureInfo.InvariantCulture) + ".dat";

    /// <summary>
    /// True when the engine answers 0. The path depends on the record id alone, so using an id
    /// again points the engine at the same file.
    /// </summary>
    public bool StartRecordWithRet(int recordId)
    {
        Directory.CreateDirectory(_recordPath);
        return Sdk.StartRecording(GetRecordPath(recordId)) == 0;
    }

    [LuaHide]
    public void StartRecord(int recordId) => StartRecordWithRet(recordId);

    public void StopRecord() => Sdk.StopRecording();

    public void UploadFile(int recordId) => Sdk.UploadFile(GetRecordPath(recordId), UploadFileTimeOutTime);

    /// <summary>Downloads into the next download file; the share id names that file once the download succeeded.</summary>
    public void DownloadFile(string shareId)
    {
        int index = ++mDownloadIndex;
        string path = DownloadPath(index);
        // Entered before the engine is called, so the entry is in place whenever the answer comes.
        // The path is the key because the completion event carries it back, and it must match
        // character for character.
        mPendingDownloads[path] = (shareId, index);
        int answer = Sdk.DownloadFile(shareId, path, DownloadFileTimeOutTime);
        // Refused outright, the download never notifies; refused for want of a key, it notifies its failure.
        if (answer != VoiceError.Ok && answer != VoiceError.NotReady) mPendingDownloads.Remove(path);
    }

    public void PlayRecordFile(string shareId) => Sdk.PlayRecordedFile(DownloadPath(DownloadIndexOf(shareId)));

    public void PlayLocalRecordFile(int recordId) => Sdk.PlayRecordedFile(GetRecordPath(recordId));

    public void StopPlayRecordFile() => Sdk.StopPlayFile();

    public void SpeechToText(string shareId) => Sdk.SpeechToText(shareId, SpeechToTextTimeOutTime, mLanguage);

    public void SetLanguage(int language) => mLanguage = language;

    public float GetRecFileTime(int recordId) => FileTime(GetRecordPath(recordId));

    public float GetDownloadFileTime(string shareId) => FileTime(DownloadPath(DownloadIndexOf(shareId)));

    float FileTime(string path)
    {
        Sdk.QueryFileInfo(path, out _, out float seconds);
        return seconds;
    }

    /// <summary>
    /// Turns a share id into its file number for playing and measuring. It throws for null, for an
    /// unknown id, and for a download that is still running or has failed, so callers should wait
    /// for the download callback's true.
    /// </summary>
    int DownloadIndexOf(string shareId)
    {
        if (shareId != null && mShareIdDic.TryGetValue(shareId, out int k)) return k;
        throw new KeyNotFoundException($"voice message \"{shareId}\" was not downloaded");
    }

    // ------------------------------------------------------------------ rooms and devices

    public int JoinTeamRoom(string roomName, int msTimeout)
    {
        // Runs before the engine is asked, so the old room's speakers are gone even if the join is
        // refused, and Stop will still try to quit the room named here.
        EnterRoomState(roomName);
        return Sdk.JoinTeamRoom(roomName, msTimeout);
    }

    public int JoinNationalRoom(string roomName, int role, int msTimeout)
    {
        EnterRoomState(roomName);
        return Sdk.JoinNationalRoom(roomName, role, msTimeout);
    }

    public int QuitRoom(string roomName, int msTimeout)
    {
        // Forgets the room at the request, without waiting for the quit event, so Stop does not
        // quit it a second time. Stop can pass mJoinRoomName itself, as the argument keeps the old
        // text after the field is emptied.
        EnterRoomState("");
        return Sdk.QuitRoom(roomName, msTimeout);
    }

    /// <summary>
    /// The three fields change together: statuses left from another room would keep mMemberSpeaking
    /// true for members who are no longer there. The speaking callback is not called for this
    /// reset.
    /// </summary>
    void EnterRoomState(string room)
    {
        mJoinRoomName = room ?? "";
        mMemberStateDict.Clear();
        mMemberSpeaking = false;
    }

    public int ChangeRole(int role, string roomName) => Sdk.ChangeRole(role, roomName);

    public bool IsMemberSpeaking() => mMemberSpeaking;

    /// <summary>
    /// The engine is asked only when no member is known to speak, so without an engine this throws
    /// in just that case.
    /// </summary>
    public bool IsAnySpeaking() => mMemberSpeaking || Sdk.IsSpeaking() == 1;

    public int OpenMic() => Sdk.OpenMic();
    public int CloseMic() => Sdk.CloseMic();
    public int OpenSpeaker() => Sdk.OpenSpeaker();
    public int CloseSpeaker() => Sdk.CloseSpeaker();
    public void SetMicVolume(int vol) => Sdk.SetMicVolume(vol);
    public int GetMicLevel(bool bFadeOut) => Sdk.GetMicLevel(bFadeOut);
    public int SetSpeakerVolume(int vol) => Sdk.SetSpeakerVolume(vol);
    public int GetSpeakerLevel() => Sdk.GetSpeakerLevel();
    public int ForbidMemberVoice(int member, bool bEnable, string roomName) => Sdk.ForbidMemberVoice(member, bEnable, roomName);
    public int IsSpeaking() => Sdk.IsSpeaking();
    public int Pause() => Sdk.Pause();
    public int Resume() => Sdk.Resume();
    public int SetVoiceEffect(int mode) => Sdk.SetVoiceEffect(mode);
    public int SetBGMPath(string path) => Sdk.SetBGMPath(path);
    public int StartBGMPlay() => Sdk.StartBGMPlay();
    public int StopBGMPlay() => Sdk.StopBGMPlay();
    public int PauseBGMPlay() => Sdk.PauseBGMPlay();
    public int ResumeBGMPlay() => Sdk.ResumeBGMPlay();
    public int SetBGMVol(int vol) => Sdk.SetBGMVol(vol);
    public int GetBGMPlayState() => Sdk.GetBGMPlayState();
    public int EnableNativeBGMPlay(bool bEnable) => Sdk.EnableNativeBGMPlay(bEnable);
    public bool TestMic() => Sdk.TestMic() == 0;

    // ------------------------------------------------------------------ callbacks

    public void SetUploadRecordFileCompleteCallback(UploadFileCompleteDelegate? cb) => mUploadFileCompleteCallback = cb;
    public void SetDownloadRecordFileCompleteCallback(DownloadFileCompleteDelegate? cb) => mDownloadFileCompleteCallback = cb;
    public void SetSpeechToTextCompleteCallback(SpeechToTextCompleteDelegate? cb) => mSpeechToTextCompleteCallback = cb;
    public void SetJoinRoomCompleteCallback(JoinRoomCompleteDelegate? cb) => mJoinRoomCompleteCallback = cb;
    public void SetChangeRoleCompleteCallback(ChangeRoleCompleteDelegate? cb) => mChangeRoleCompleteCallback = cb;
    public void SetQuitRoomCompleteCallback(QuitRoomCompleteDelegate? cb) => mQuitRoomCompleteCallback = cb;
    public void SetMemberVoiceCallback(MemberVoiceDelegate? cb) => mMemberVoiceCallback = cb;
    public void SetRoomMemberVoiceCallback(RoomMemberVoiceDelegate? cb) => mRoomMemberVoiceCallback = cb;
    public void SetMemberSpeakingCallback(MemberSpeakingDelegate? cb) => mMemberSpeakingCallback = cb;
    public void SetPlayRecordFilCompleteCallback(PlayRecordFilCompleteDelegate? cb) => mPlayRecordFilCompleteCallback = cb;

    /// <summary>The callback when it can be called: a script function of a closed Lua state (the restart replaced it) is dropped, not called.</summary>
    static T? Live<T>(ref T? cb) where T : Delegate
    {
        // Taken by reference so that a dead script function is also cleared from its field, not
        // just skipped once. Delegates that do not come from the Lua bridge pass through
        // unchanged.
        if (cb?.Target is LuaDelegation.BridgeBase bridge && !bridge.Fn.IsAlive) cb = null;
        return cb;
    }

    // ------------------------------------------------------------------ notifications

    void OnMessageKeyApplied(int code)
    {
        // Other codes leave the flag as it is, so a failed application does not undo an earlier
        // success.
        if (code == VoiceCode.MessageKeyApplied) mIsReady = true;
    }

    void OnUploadComplete(int code, string filePath, string fileId)
    {
        // Checked before the path is parsed, so an upload nobody listens for does not log
        // RecordIdOf's warning.
        var cb = Live(ref mUploadFileCompleteCallback);
        if (cb == null) return;
        cb(code == VoiceCode.UploadDone, RecordIdOf(filePath), fileId);
    }

    /// <summary>The record id of a record file's path; -1 (with a warning) for a path of another form.</summary>
    internal int RecordIdOf(string? filePath)
    {
        // Undoes GetRecordPath: "recording12.dat" in the record folder leaves "12" and gives 12,
        // and the allowed sign lets a negative id survive the round trip. A null path or a
        // download file's path leaves text that is no number.
        string rest = (filePath ?? "").Replace(_recordPath + "recording", "", StringComparison.Ordinal).Replace(".dat", "", StringComparison.Ordinal);
        if (int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id)) return id;
        EngineLog.LogWarning($"VoiceManager: uploaded file \"{filePath}\" is not a record file; its record id is -1");
        return -1;
    }

    void OnDownloadComplete(int code, string filePath, string fileId)
    {
        bool ok = code == VoiceCode.DownloadDone;
        // Taking the entry out settles the download either way. On failure the map stays
        // untouched, so an earlier copy of the same share id can still be played. For example, if
        // "A" is held in file 1 and then arrives again as file 2, download1.dat is deleted and "A"
        // points to 2.
        if (filePath != null && mPendingDownloads.Remove(filePath, out var pending))
        {
            if (ok)
            {
                // The newer file replaces the older one of the same share id, which nothing plays any more.
                if (mShareIdDic.TryGetValue(pending.ShareId, out int old) && old != pending.Index)
                    RemoveDownloadFiles([DownloadPath(old)]);
                mShareIdDic[pending.ShareId] = pending.Index;
            }
        }
        // Comes after the map update so that a script may play the message from within its
        // callback. It is also called when the path matched no pending entry.
        Live(ref mDownloadFileCompleteCallback)?.Invoke(ok, fileId);
    }

    void OnSpeechToText(int code, string fileId, string result) =>
        Live(ref mSpeechToTextCompleteCallback)?.Invoke(code == VoiceCode.SpeechToTextDone, fileId, result);

    void OnJoinRoomComplete(int code, string roomName, int memberId) =>
        Live(ref mJoinRoomCompleteCallback)?.Invoke(code == VoiceCode.JoinRoomDone, code, roomName, memberId);

    void OnChangeRoleComplete(int code, string roomName, int memberId, int role) =>
        Live(ref mChangeRoleCompleteCallback)?.Invoke(code == VoiceCode.RoleChanged, code, roomName, memberId, role);

    void OnQuitRoomComplete(int code, string roomName, int memberId) =>
        Live(ref mQuitRoomCompleteCallback)?.Invoke(code == VoiceCode.QuitRoomDone, code, roomName, memberId);

    internal void OnMemberVoice(int[] members, int count)
    {
        // A null array becomes an empty one, so the script callback and the length check below can
        // use it.
        members ??= [];
        Live(ref mMemberVoiceCallback)?.Invoke(members, count);
        // Only whole pairs that the array holds count, however large the count claims to be.
        int pairs = Math.Clamp(count, 0, members.Length / 2);
        // With 4 values and a count of 5, the clamp gives 2 pairs; with 3 values it gives 1 and
        // the odd last value is ignored; a negative count gives none.
        for (int i = 0; i < pairs; i++)
            mMemberStateDict[members[2 * i]] = members[2 * i + 1];
        // Worked out over all known members, not just those in this update: if 7 is speaking and
        // an update only sets 9 to 0, the result stays true. The callback below gets it on each
        // update, changed or not.
        bool speaking = false;
        foreach (int status in mMemberStateDict.Values)
            if (status != 0) { speaking = true; break; }
        mMemberSpeaking = speaking;
        Live(ref mMemberSpeakingCallback)?.Invoke(mMemberSpeaking);
    }

    void OnRoomMemberVoice(string roomName, int member, int status) =>
        Live(ref mRoomMemberVoiceCallback)?.Invoke(roomName, member, status);

    void OnPlayRecordFileComplete(int code, string filePath) =>
        Live(ref mPlayRecordFilCompleteCallback)?.Invoke(code, filePath);
}
