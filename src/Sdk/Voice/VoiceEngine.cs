/*
 * Gives callers an immediate answer code and delivers the real outcome later as an event. A
 * request such as an upload or a join is checked on the calling thread and passed to Later. One
 * background thread then waits out the latency, does any HTTP work and leaves a closure in a
 * notice queue, which Poll runs on the main thread. Room, role and message-key state changes
 * inside those closures or in direct calls, so the background thread leaves it alone. The order is
 * SetAppInfo, then Init, then Poll once a frame; uploads, downloads and speech to text also need a
 * key notice that has already been polled.
 */
using System.Collections.Concurrent;
using System.Net.Http;
using V3D.Engine;
using V3D.Engine.Audio;

namespace V3D.Sdk.Voice;

/// <summary>Completion codes of the voice service's notifications.</summary>
public static class VoiceCode
{
    /// <summary>
    /// These codes travel in events, not in return values. A request's success code is also what
    /// its notice compares against before changing state, so a scripted code that differs leaves
    /// the state as it was.
    /// </summary>
    public const int JoinRoomDone = 1;
    public const int JoinRoomFailed = 2;
    public const int QuitRoomDone = 6;
    public const int MessageKeyApplied = 7;
    public const int MessageKeyFailed = 8;
    public const int UploadDone = 11;
    public const int UploadFailed = 12;
    public const int DownloadDone = 13;
    public const int DownloadFailed = 14;
    public const int SpeechToTextDone = 15;
    public const int SpeechToTextFailed = 16;
    public const int PlaybackDone = 21;
    public const int RoleChanged = 24;
    public const int RoleChangeFailed = 25;
}

/// <summary>Immediate answers of the voice service's calls (0 is success).</summary>
public static class VoiceError
{
    /// <summary>
    /// For a request that goes through Later, this only means it was accepted; whether it worked
    /// arrives as a VoiceCode in a later poll.
    /// </summary>
    public const int Ok = 0;
    public const int NotInitialised = 0x1001;
    public const int BadArgument = 0x1002;
    public const int BadState = 0x1003;
    public const int NoDevice = 0x1004;
    public const int NotInRoom = 0x1005;
    public const int NoFile = 0x1006;
    public const int NotReady = 0x1007;
    public const int NotAllowed = 0x1008;
}

/// <summary>
/// The voice-chat service of the device: message key, voice messages recorded from the engine's microphone
/// into WAV files, uploaded to and downloaded from the voice endpoint of the game server, played on an
/// engine sound source and turned into text from a scripted table; team and national rooms whose members
/// speak as the script says. Calls answer at once; the work runs on the service's thread and every
/// notification waits in a queue until <see cref="Poll"/>, which the game calls once a frame.
/// </summary>
public sealed class VoiceEngine : IDisposable
{
    /// <summary>
    /// Shared by voice messages and the open microphone; GetMicLevel also derives its measuring
    /// window from it.
    /// </summary>
    public const int RecordRate = 16000;
    /// <summary>
    /// Sets the length of the recording clip: 60 s at 16000 samples per second is 960,000 samples.
    /// </summary>
    public const int MaxRecordSeconds = 60;
    /// <summary>
    /// 8,388,608 bytes, applied both to files read from disk and to bodies received from the
    /// server. A file of exactly this size is accepted.
    /// </summary>
    public const long MaxFileBytes = 8L << 20;
    /// <summary>Microphone level (0 to 100) above which the local user counts as speaking.</summary>
    public const int SpeakingLevel = 8;

    static VoiceEngine? _shared;
    static string? _scriptPath;

    /// <summary>The device's engine object, created on first use from the configured script.</summary>
    public static VoiceEngine? GetEngine() => _shared ??= new VoiceEngine(LoadConfigured());

    /// <summary>Names the script file the device's engine is made from (the host's option); ends the engine made so far.</summary>
    public static void Configure(string? scriptPath)
    {
        // The new path is read by the next GetEngine, since the old engine is dropped here and not
        // rebuilt.
        _scriptPath = scriptPath;
        ResetShared();
    }

    /// <summary>
    /// Blocks until the old engine's queued requests have run, because Dispose joins its thread.
    /// Handlers subscribed to the old engine are not carried over to the next one.
    /// </summary>
    public static void ResetShared()
    {
        _shared?.Dispose();
        _shared = null;
    }

    /// <summary>
    /// A script that cannot be read or parsed is logged and replaced by a default one, so a bad
    /// option does not stop the engine from being made.
    /// </summary>
    static VoiceServiceScript LoadConfigured()
    {
        if (_scriptPath == null) return new VoiceServiceScript();
        try
        {
            return VoiceServiceScript.Load(_scriptPath);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError(e.Message);
            return new VoiceServiceScript();
        }
    }

    /// <summary>
    /// Entered in _rooms as soon as a join is accepted, before its outcome is known, and taken out
    /// by a quit or a failed join.
    /// </summary>
    sealed class Room
    {
        public required string Name;
        public required ScriptedRoom Script;
        public bool National;
        /// <summary>
        /// 1 may speak and 2 may only listen; team rooms are joined with 1.
        /// </summary>
        public int Role;
        public int MemberId;
        /// <summary>
        /// NaN marks a join still waiting for its answer; such a room reports no members and does
        /// not allow the microphone.
        /// </summary>
        public double JoinedAt = double.NaN; // engine real time the join was delivered
        /// <summary>
        /// Last status told to the game for each member. A missing entry counts as 0, so a member
        /// who is silent from the start causes no report.
        /// </summary>
        public readonly Dictionary<int, int> Reported = new();
        public readonly HashSet<int> Forbidden = new();
    }

    readonly VoiceServiceScript _script;
    /// <summary>
    /// Consumed by a single thread, so requests run one at a time in the order they were made.
    /// </summary>
    readonly BlockingCollection<Action> _work = new();
    /// <summary>
    /// Filled by the service's thread for finished requests and by the calling thread for requests
    /// refused at once; emptied by Poll.
    /// </summary>
    readonly ConcurrentQueue<Action> _notices = new();
    readonly ConcurrentDictionary<string, ConcurrentQueue<int>> _failures = new(StringComparer.Ordinal);
    /// <summary>
    /// Share id to file name, kept so that SpeechToText can look up its text when the server's
    /// reply carries no name.
    /// </summary>
    readonly ConcurrentDictionary<string, string> _uploadedNames = new(StringComparer.Ordinal);
    readonly Dictionary<string, Room> _rooms = new(StringComparer.Ordinal);
    HttpClient? _http; // made on the service's thread at its first transfer, not at start-up
    /// <summary>
    /// Scratch list reused by each room in PollRooms; handlers get a copy.
    /// </summary>
    readonly List<int> _report = new();
    Thread? _thread;
    /// <summary>
    /// Raised on the calling thread and lowered on the service's thread, hence the interlocked
    /// access.
    /// </summary>
    int _pending;
    int _nextMember;
    bool _initialised;
    /// <summary>
    /// Set while a notice is delivered, so a message request made before that poll is still
    /// refused.
    /// </summary>
    bool _keyApplied;
    bool _paused;

    /// <summary>
    /// The voice message being recorded. It uses the same default microphone as _micClip, so
    /// StartRecording refuses while the microphone is open and OpenMic refuses while this is set.
    /// </summary>
    AudioClip? _recording;
    string? _recordPath;
    AudioClip? _micClip;
    bool _micOpen, _speakerOpen;
    int _micVolume = 100, _speakerVolume = 100;
    SceneObject? _playerObject;
    AudioSource? _player;
    /// <summary>
    /// Non-null from the start of playback until its end is noticed in Poll or StopPlayFile clears
    /// it.
    /// </summary>
    string? _playingPath;
    string? _bgmPath;
    int _bgmState, _bgmVolume = 100, _effect = 9;
    bool _bgmLocal = true;

    public VoiceEngine(VoiceServiceScript? script = null)
    {
        _script = script ?? new VoiceServiceScript();
        _nextMember = _script.FirstMemberId;
    }

    public VoiceServiceScript Script => _script;

    /// <summary>
    /// The client's own timeout is switched off because each transfer sets its own limit with a
    /// cancellation token; the default would cut off longer ones.
    /// </summary>
    HttpClient Http => _http ??= new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>How long each request takes on the service's thread.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.MinValue;

    /// <summary>
    /// MinValue means "not set", which leaves TimeSpan.Zero free to ask for no delay at all.
    /// </summary>
    TimeSpan Delay => Latency == TimeSpan.MinValue ? _script.Latency : Latency;

    public string? AppId { get; private set; }
    public string? AppKey { get; private set; }
    public string? OpenId { get; private set; }
    public int Mode { get; private set; }
    public bool IsInitialised => _initialised;
    public bool IsPaused => _paused;
    public int VoiceEffect => _effect;
    public int MicVolume => _micVolume;
    public int SpeakerVolume => _speakerVolume;
    public bool IsMicOpen => _micOpen;
    public bool IsSpeakerOpen => _speakerOpen;
    public string? BgmPath => _bgmPath;
    public int BgmVolume => _bgmVolume;
    public bool BgmLocal => _bgmLocal;

    /// <summary>Names of the rooms joined (asked for and not quit).</summary>
    public IReadOnlyCollection<string> Rooms => _rooms.Keys;

    /// <summary>Calls made so far by name ("QuitRoom", "JoinTeamRoom"...), for tests.</summary>
    public ConcurrentDictionary<string, int> Calls { get; } = new(StringComparer.Ordinal);

    /// <summary>The next request of that kind ("ApplyMessageKey", "Upload", "Download", "SpeechToText", "JoinRoom",
    /// "ChangeRole") completes with this code instead of its success code.</summary>
    public void FailNext(string request, int code) =>
        _failures.GetOrAdd(request, _ => new ConcurrentQueue<int>()).Enqueue(code);

    /// <summary>
    /// Takes one queued code, or the given default when none is left. After FailNext("Upload", 12)
    /// the next upload to run gets 12 and the one after it 11. The code is taken when a request
    /// runs, so it can also hit one that was already queued when FailNext was called.
    /// </summary>
    int Outcome(string request, int success) =>
        _failures.TryGetValue(request, out var q) && q.TryDequeue(out int code) ? code : success;

    void Count(string call) => Calls.AddOrUpdate(call, 1, (_, n) => n + 1);

    // ------------------------------------------------------------------ notifications

    public event Action<int>? MessageKeyApplied;
    /// <summary>(code, file path, file id: the share id).</summary>
    public event Action<int, string, string>? UploadDone;
    /// <summary>(code, file path, file id).</summary>
    public event Action<int, string, string>? DownloadDone;
    /// <summary>(code, file id, text).</summary>
    public event Action<int, string, string>? SpeechToTextDone;
    /// <summary>(code, room, own member id).</summary>
    public event Action<int, string, int>? RoomJoined;
    /// <summary>(code, room, own member id, role).</summary>
    public event Action<int, string, int, int>? RoleChanged;
    /// <summary>(code, room, own member id).</summary>
    public event Action<int, string, int>? RoomQuit;
    /// <summary>(member id and status pairs, pair count): the members whose status changed.</summary>
    public event Action<int[], int>? MemberVoice;
    /// <summary>(room, member, status) for every change.</summary>
    public event Action<string, int, int>? RoomMemberVoice;
    /// <summary>(code, file path): a file played to its end.</summary>
    public event Action<int, string>? PlaybackDone;

    /// <summary>Delivers what has arrived and what the rooms' members did since the last poll. Main thread only.</summary>
    public int Poll()
    {
        // Before Init nothing is delivered; notices stay in the queue.
        if (!_initialised) return VoiceError.NotInitialised;
        // Runs until the queue is empty, so a notice that a handler adds, such as an upload
        // refused at once, is delivered in the same poll.
        while (_notices.TryDequeue(out var notice))
        {
            // A throwing handler is logged and the loop goes on, so the notices behind it are not
            // lost.
            try { notice(); }
            catch (Exception e) { HandlerFailed(e); }
        }
        // Comes after the notices so that a join delivered just now already has its start time.
        // Pausing holds back only these member reports; notices and the end of playback still come
        // through.
        if (_rooms.Count > 0 && !_paused) PollRooms(Time.RealtimeSinceStartupAsDouble);
        // The end of a file is found by polling the player; a player that no longer exists counts
        // as finished too.
        if (_playingPath != null && (_player == null || !_player.IsPlaying)) PlaybackEnded();
        return VoiceError.Ok;
    }

    static void HandlerFailed(Exception e) => EngineLog.LogError("voice service: a notification handler failed: " + e.Message);

    void PlaybackEnded()
    {
        string path = _playingPath!;
        // Cleared before the event, so a handler may start the next file. Clearing it afterwards
        // would wipe out the path that handler had just set.
        _playingPath = null;
        try { PlaybackDone?.Invoke(VoiceCode.PlaybackDone, path); }
        catch (Exception e) { HandlerFailed(e); }
    }

    void PollRooms(double now)
    {
        foreach (var room in _rooms.Values)
        {
            if (double.IsNaN(room.JoinedAt)) continue;
            // Scripted speech runs on seconds since the join was delivered, so each room has its
            // own clock.
            double t = now - room.JoinedAt;
            _report.Clear();
            foreach (var m in room.Script.Members)
            {
                // A forbidden member reads as silent, so forbidding someone who is speaking
                // produces one report with status 0.
                int status = room.Forbidden.Contains(m.Id) ? 0 : m.StatusAt(t, room.Script.Period);
                // Only changes are reported: statuses 0, 1, 1, 0 over four polls give a report in
                // the second and the fourth.
                room.Reported.TryGetValue(m.Id, out int last);
                if (status == last) continue;
                room.Reported[m.Id] = status;
                _report.Add(m.Id);
                _report.Add(status);
            }
            // Members 5 starting and 7 stopping give [5, 1, 7, 0]. The array is a copy because the
            // list is cleared for the next room while a handler may still hold the pairs.
            if (_report.Count > 0) Report(room.Name, [.. _report]);
        }
    }

    /// <summary>
    /// Raises one event with the whole batch, then one event for each pair. Each call is guarded on
    /// its own, so a failure in one does not hold back the others.
    /// </summary>
    void Report(string room, int[] pairs)
    {
        try { MemberVoice?.Invoke(pairs, pairs.Length / 2); }
        catch (Exception e) { HandlerFailed(e); }
        for (int i = 0; i < pairs.Length; i += 2)
        {
            try { RoomMemberVoice?.Invoke(room, pairs[i], pairs[i + 1]); }
            catch (Exception e) { HandlerFailed(e); }
        }
    }

    /// <summary>Runs a request on the service's thread after the latency; its notification is queued for the poll.</summary>
    void Later(Func<Action?> request)
    {
        // The thread starts with the first request, so an engine that makes none costs no thread.
        _thread ??= StartThread();
        // Counted before the work is queued; otherwise the thread could finish it and count down
        // first.
        Interlocked.Increment(ref _pending);
        _work.Add(() =>
        {
            // Read when the request runs, so changing Latency also affects requests already
            // waiting. The sleep holds up everything queued behind this request.
            var delay = Delay;
            if (delay > TimeSpan.Zero) Thread.Sleep(delay);
            var notice = request();
            // Queued before Run lowers the pending count, so once Pending reads 0 the notices are
            // there for the next poll.
            if (notice != null) _notices.Enqueue(notice);
        });
    }

    Thread StartThread()
    {
        var t = new Thread(Run) { IsBackground = true, Name = "voice service" };
        t.Start();
        return t;
    }

    /// <summary>
    /// Ends when Dispose has closed the queue and the remaining work has been run.
    /// </summary>
    void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            // An exception is caught here so that one request cannot end the thread for those
            // behind it, and the count goes down either way.
            try { work(); }
            catch (Exception e) { Console.Error.WriteLine("voice service: " + e.Message); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    /// <summary>Requests not yet answered.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Waits until every request made so far has answered (tests and benchmarks); its notifications still wait for the poll.</summary>
    public void WaitIdle()
    {
        if (_thread == null) return;
        // Since work runs in order on one thread, a marker at the end of the queue is reached only
        // after all earlier requests have run.
        using var done = new ManualResetEventSlim();
        // Run lowers the count for the marker as well, so it has to be counted here. It skips
        // Later and therefore adds no latency.
        Interlocked.Increment(ref _pending);
        _work.Add(done.Set);
        done.Wait();
    }

    // ------------------------------------------------------------------ engine

    /// <summary>Runs a setting's change when the engine is initialised; the call's answer.</summary>
    int Initialised(Action change)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        change();
        return VoiceError.Ok;
    }

    /// <summary>
    /// Only the open id is required. An empty app id is accepted here and shows up later as a
    /// failed message key.
    /// </summary>
    public int SetAppInfo(string? appId, string? appKey, string? openId)
    {
        if (string.IsNullOrEmpty(openId)) return VoiceError.BadArgument;
        AppId = appId;
        AppKey = appKey;
        OpenId = openId;
        return VoiceError.Ok;
    }

    /// <summary>
    /// Needs the open id from SetAppInfo; calling it again changes nothing.
    /// </summary>
    public int Init()
    {
        if (OpenId == null) return VoiceError.BadState;
        _initialised = true;
        return VoiceError.Ok;
    }

    public int SetMode(int mode)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (mode is < 0 or > 4) return VoiceError.BadArgument;
        Mode = mode;
        return VoiceError.Ok;
    }

    public int ApplyMessageKey(int msTimeout)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        Count("ApplyMessageKey");
        // An engine without an app id has no key to apply.
        bool hasApp = !string.IsNullOrEmpty(AppId);
        // Whether there is an app id was settled at the call, so a SetAppInfo made meanwhile does
        // not affect this request.
        Later(() =>
        {
            int code = Outcome("ApplyMessageKey", hasApp ? VoiceCode.MessageKeyApplied : VoiceCode.MessageKeyFailed);
            return () =>
            {
                // Set in the notice, on the polling thread. A later failed attempt does not take
                // the key away again.
                if (code == VoiceCode.MessageKeyApplied) _keyApplied = true;
                MessageKeyApplied?.Invoke(code);
            };
        });
        return VoiceError.Ok;
    }

    /// <summary>
    /// Requests keep running while paused; member reports stop and the microphone level reads 0.
    /// </summary>
    public int Pause() => Initialised(() => _paused = true);

    /// <summary>
    /// The next poll compares the members' present status with the last one reported, so changes
    /// that came and went during the pause are not told.
    /// </summary>
    public int Resume() => Initialised(() => _paused = false);

    // ------------------------------------------------------------------ voice messages

    /// <summary>Records the default microphone until <see cref="StopRecording"/> writes the WAV file (at most 60 s).</summary>
    public int StartRecording(string path)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (string.IsNullOrEmpty(path)) return VoiceError.BadArgument;
        if (_micOpen) return VoiceError.BadState;
        if (Microphone.Devices.Length == 0) return VoiceError.NoDevice;
        // The clip does not loop, so recording stops by itself when its 60 seconds are full.
        var clip = Microphone.Start(null, false, MaxRecordSeconds, RecordRate);
        if (clip == null) return VoiceError.NoDevice;
        _recording = clip;
        _recordPath = path;
        return VoiceError.Ok;
    }

    public bool IsRecording => _recording != null;

    public int StopRecording()
    {
        var clip = _recording;
        string? path = _recordPath;
        if (clip == null || path == null) return VoiceError.BadState;
        // Cleared before the file is written, so a failed write still ends the recording and a new
        // one can start.
        _recording = null;
        _recordPath = null;
        // A microphone that has already stopped means the clip is full, so its whole length
        // counts. Otherwise the position tells how much was recorded: 2.5 s gives 40,000 frames.
        // It must be read before the microphone is ended.
        int frames = Microphone.IsRecording(null) ? Microphone.GetPosition(null) : clip.Samples;
        Microphone.End(null);
        var wav = new byte[WavCodec.EncodedSize(frames)];
        // Only the recorded part of the clip is written, as one channel.
        WavCodec.Encode(clip.Pcm[..frames], 1, clip.Frequency, wav);
        try
        {
            File.WriteAllBytes(path, wav);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"voice service: cannot write \"{path}\": {e.Message}");
            return VoiceError.NoFile;
        }
        return VoiceError.Ok;
    }

    bool MessagesReady(string request, Action fail)
    {
        // The caller gets the refusal twice on purpose: as NotReady from the call, and as a
        // failure event from the next poll.
        if (_keyApplied) return true;
        // Without a message key the request fails at once; its notification still comes through the poll.
        _notices.Enqueue(fail);
        return false;
    }

    public int UploadFile(string path, int msTimeout)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (string.IsNullOrEmpty(path)) return VoiceError.BadArgument;
        Count("Upload");
        if (!MessagesReady("Upload", () => UploadDone?.Invoke(VoiceCode.UploadFailed, path, ""))) return VoiceError.NotReady;
        // A missing file is likewise answered both by the returned code and by an event, without
        // using the service's thread.
        if (!File.Exists(path))
        {
            _notices.Enqueue(() => UploadDone?.Invoke(VoiceCode.UploadFailed, path, ""));
            return VoiceError.NoFile;
        }
        Later(() =>
        {
            string shareId = "";
            // A scripted failure skips the transfer altogether; nothing is sent to the server.
            int code = Outcome("Upload", VoiceCode.UploadDone);
            if (code == VoiceCode.UploadDone)
            {
                try
                {
                    // Read when the request runs, not at the call, so the file must stay in place
                    // until the notification.
                    byte[] body = ReadBounded(path);
                    string name = Path.GetFileName(path);
                    // One limit covers both sending the file and reading the answer; the simulated
                    // latency before it is not included.
                    using var cts = new CancellationTokenSource(TimeoutOf(msTimeout));
                    using var content = new ByteArrayContent(body);
                    content.Headers.ContentType = new("audio/wav");
                    // Blocking is fine on this thread. GetResult throws the original exception and
                    // not an AggregateException, which the filter below relies on. The name is
                    // escaped, so "a b.wav" is sent as "a%20b.wav".
                    using var resp = Http.PostAsync(_script.ServerUrl + "files?name=" + Uri.EscapeDataString(name), content, cts.Token).GetAwaiter().GetResult();
                    string text = resp.Content.ReadAsStringAsync(cts.Token).GetAwaiter().GetResult().Trim();
                    // A success status is not enough: the body must look like a share id, so a web
                    // page returned with status 200 counts as a failed upload.
                    if (resp.IsSuccessStatusCode && IsShareId(text))
                    {
                        shareId = text;
                        _uploadedNames[shareId] = name;
                    }
                    else code = VoiceCode.UploadFailed;
                }
                catch (Exception e) when (IsTransferFailure(e))
                {
                    code = VoiceCode.UploadFailed;
                }
            }
            return () => UploadDone?.Invoke(code, path, shareId);
        });
        return VoiceError.Ok;
    }

    public int DownloadFile(string fileId, string path, int msTimeout)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        // Only a null id is refused here; an empty or malformed one is accepted and ends as
        // DownloadFailed, because Fetch turns it down.
        if (string.IsNullOrEmpty(path) || fileId == null) return VoiceError.BadArgument;
        Count("Download");
        if (!MessagesReady("Download", () => DownloadDone?.Invoke(VoiceCode.DownloadFailed, path, fileId))) return VoiceError.NotReady;
        Later(() =>
        {
            int code = Outcome("Download", VoiceCode.DownloadDone);
            if (code == VoiceCode.DownloadDone)
            {
                try
                {
                    var (bytes, name) = Fetch(fileId, msTimeout);
                    if (bytes == null) code = VoiceCode.DownloadFailed;
                    else
                    {
                        // Written beside the target first: a failed write leaves the old file as it was.
                        string part = path + ".part";
                        try
                        {
                            File.WriteAllBytes(part, bytes);
                            // The part file lies in the same folder as the target and replaces it
                            // only once it is completely written.
                            File.Move(part, path, overwrite: true);
                        }
                        finally
                        {
                            // After a successful move there is nothing left to delete, which
                            // File.Delete accepts; after a failure this clears the partial file.
                            File.Delete(part);
                        }
                        if (name != null) _uploadedNames[fileId] = name;
                    }
                }
                catch (Exception e) when (IsTransferFailure(e) || e is UnauthorizedAccessException)
                {
                    code = VoiceCode.DownloadFailed;
                }
            }
            return () => DownloadDone?.Invoke(code, path, fileId);
        });
        return VoiceError.Ok;
    }

    /// <summary>Text of an uploaded message from the scripted table, after the server confirmed the message exists.</summary>
    public int SpeechToText(string fileId, int msTimeout, int language)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (fileId == null) return VoiceError.BadArgument;
        Count("SpeechToText");
        if (!MessagesReady("SpeechToText", () => SpeechToTextDone?.Invoke(VoiceCode.SpeechToTextFailed, fileId, ""))) return VoiceError.NotReady;
        Later(() =>
        {
            int code = Outcome("SpeechToText", VoiceCode.SpeechToTextDone);
            string text = "";
            if (code == VoiceCode.SpeechToTextDone)
            {
                try
                {
                    // The body is downloaded only to prove that the message exists; the text
                    // itself comes from the script, looked up by file name.
                    var (bytes, name) = Fetch(fileId, msTimeout);
                    // The server's name wins; otherwise the name remembered from an earlier upload
                    // or download of this id is used.
                    name ??= _uploadedNames.TryGetValue(fileId, out var n) ? n : null;
                    string? found = bytes == null ? null : _script.TextOf(name);
                    if (found == null) code = VoiceCode.SpeechToTextFailed;
                    else text = found;
                }
                catch (Exception e) when (IsTransferFailure(e))
                {
                    code = VoiceCode.SpeechToTextFailed;
                }
            }
            return () => SpeechToTextDone?.Invoke(code, fileId, text);
        });
        return VoiceError.Ok;
    }

    (byte[]? Bytes, string? Name) Fetch(string fileId, int msTimeout)
    {
        // The id goes into the address unescaped, so anything but plain share-id characters is
        // refused before a request is made. The pair of nulls means "not available" to both
        // callers.
        if (!IsShareId(fileId)) return (null, null);
        using var cts = new CancellationTokenSource(TimeoutOf(msTimeout));
        // Returns once the headers are in, so an oversized body can be refused before it is read.
        using var resp = Http.GetAsync(_script.ServerUrl + "files/" + fileId, HttpCompletionOption.ResponseHeadersRead, cts.Token).GetAwaiter().GetResult();
        if (!resp.IsSuccessStatusCode) return (null, null);
        // The length header is optional, so this is only an early exit; the loop below counts the
        // bytes really received.
        if (resp.Content.Headers.ContentLength is long len && len > MaxFileBytes) return (null, null);
        using var stream = resp.Content.ReadAsStream(cts.Token);
        using var buffer = new MemoryStream();
        var chunk = new byte[16384];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            // Checked before writing, so the buffer does not grow past the limit.
            if (buffer.Length + read > MaxFileBytes) return (null, null);
            buffer.Write(chunk, 0, read);
        }
        string? name = resp.Headers.TryGetValues("X-Voice-Name", out var v) ? v.FirstOrDefault() : null;
        return (buffer.ToArray(), name);
    }

    static byte[] ReadBounded(string path)
    {
        // Thrown as an IOException because the callers already handle that type as an ordinary
        // file failure.
        if (new FileInfo(path).Length > MaxFileBytes) throw new IOException($"\"{path}\" is larger than {MaxFileBytes} bytes");
        return File.ReadAllBytes(path);
    }

    /// <summary>Share ids are what the server hands out: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsShareId(string? id)
    {
        // The length and character rules keep an id usable as one path segment: "a_1-b" passes,
        // "a.b" and "a/b" do not.
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>
    /// Zero or a negative value means no wish from the caller and becomes 60 seconds.
    /// </summary>
    static TimeSpan TimeoutOf(int ms) => TimeSpan.FromMilliseconds(ms > 0 ? ms : 60000);

    /// <summary>
    /// Failures that become a failure code. OperationCanceledException is how a timeout appears,
    /// and the last two types can come from a server address that is not a valid absolute one.
    /// </summary>
    static bool IsTransferFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException;

    /// <summary>Plays a WAV voice file to its end on the service's own sound source; the end is notified in the poll.</summary>
    public int PlayRecordedFile(string path)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return VoiceError.NoFile;
        AudioClip clip;
        try
        {
            // Decoded before the player is touched, so an unreadable file leaves the current
            // playback running.
            clip = WavCodec.Read(ReadBounded(path), Path.GetFileName(path));
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"voice service: cannot play \"{path}\": {e.Message}");
            return VoiceError.NoFile;
        }
        var player = Player();
        if (player == null) return VoiceError.NoDevice;
        // Starting a file while another plays replaces it, and the replaced file gets no
        // PlaybackDone.
        player.Stop();
        player.Clip = clip;
        player.Loop = false;
        // Volumes run from 0 to 200, so the factor lies between 0 and 2, with 100 as unchanged.
        player.Volume = _speakerVolume / 100f;
        player.Play();
        _playingPath = path;
        return VoiceError.Ok;
    }

    public int StopPlayFile()
    {
        if (!_initialised) return VoiceError.NotInitialised;
        _player?.Stop();
        // Without a path Poll sees nothing to finish, so a file stopped by hand raises no
        // PlaybackDone.
        _playingPath = null;
        return VoiceError.Ok;
    }

    /// <summary>The path of the file playing now; null when none.</summary>
    public string? PlayingPath => _playingPath;

    AudioSource? Player()
    {
        // Made again when either object is gone. DontDestroyOnLoad keeps the player through scene
        // changes, so a message can play on.
        if (_player != null && _playerObject != null) return _player;
        _playerObject = new SceneObject("VoicePlayer");
        EngineObject.DontDestroyOnLoad(_playerObject);
        _player = _playerObject.AddComponent<AudioSource>();
        return _player;
    }

    /// <summary>Size and length of a voice file.</summary>
    public int QueryFileInfo(string path, out int bytes, out float seconds)
    {
        // Set first so that both results are 0 on every failing path.
        bytes = 0;
        seconds = 0;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return VoiceError.NoFile;
        try
        {
            var data = ReadBounded(path);
            var (samples, channels, rate) = WavCodec.Decode(data);
            bytes = data.Length;
            // The samples of all channels are counted together: 32,000 samples in 2 channels at
            // 16000 per second last 1 s. The cast to double avoids integer division.
            seconds = rate > 0 && channels > 0 ? (float)((double)samples.Length / channels / rate) : 0f;
            return VoiceError.Ok;
        }
        catch (Exception e) when (e is InvalidDataException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            return VoiceError.NoFile;
        }
    }

    // ------------------------------------------------------------------ rooms

    public int JoinTeamRoom(string room, int msTimeout) => Join(room, false, 1, msTimeout);

    public int JoinNationalRoom(string room, int role, int msTimeout) =>
        role is 1 or 2 ? Join(room, true, role, msTimeout) : VoiceError.BadArgument;

    int Join(string name, bool national, int role, int msTimeout)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (string.IsNullOrEmpty(name) || name.Length > 127) return VoiceError.BadArgument;
        // The name is taken from the moment a join is accepted, so a second join is refused even
        // while the first is unanswered.
        if (_rooms.ContainsKey(name)) return VoiceError.BadState;
        Count(national ? "JoinNationalRoom" : "JoinTeamRoom");
        // A room the script does not name is still joined, with the settings of a default
        // ScriptedRoom.
        var script = _script.Rooms.TryGetValue(name, out var s) ? s : new ScriptedRoom();
        // The member id is used up at the call, so a refused join leaves a gap in the numbers.
        var room = new Room { Name = name, Script = script, National = national, Role = role, MemberId = _nextMember++ };
        _rooms[name] = room;
        Later(() =>
        {
            int code = Outcome("JoinRoom", script.Refuse ? VoiceCode.JoinRoomFailed : VoiceCode.JoinRoomDone);
            return () =>
            {
                // The room becomes active here, in the poll. On failure the entry is removed only
                // if it is still this object, because the user may have quit and joined the same
                // name again while the answer was on its way.
                if (code == VoiceCode.JoinRoomDone) room.JoinedAt = Time.RealtimeSinceStartupAsDouble;
                else if (_rooms.TryGetValue(name, out var r) && r == room) _rooms.Remove(name);
                RoomJoined?.Invoke(code, name, room.MemberId);
            };
        });
        return VoiceError.Ok;
    }

    public int QuitRoom(string room, int msTimeout)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        Count("QuitRoom");
        // Removed at once, so member reports stop before the RoomQuit event arrives.
        if (room == null || !_rooms.Remove(room, out var r)) return VoiceError.NotInRoom;
        if (_rooms.Count == 0) CloseMicrophone();
        // There is no work to do on the service's thread; the outer lambda only passes on the
        // notice, which keeps the latency and the order of answers. The member id comes from the
        // captured room, which is already out of the dictionary.
        Later(() => () => RoomQuit?.Invoke(VoiceCode.QuitRoomDone, room, r.MemberId));
        return VoiceError.Ok;
    }

    public int ChangeRole(int role, string room)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (role is not (1 or 2)) return VoiceError.BadArgument;
        if (room == null || !_rooms.TryGetValue(room, out var r)) return VoiceError.NotInRoom;
        // Roles exist only in national rooms; in a team room everyone may speak.
        if (!r.National) return VoiceError.NotAllowed;
        Later(() =>
        {
            int code = Outcome("ChangeRole", VoiceCode.RoleChanged);
            return () =>
            {
                if (code == VoiceCode.RoleChanged)
                {
                    // The role changes when the answer is polled; until then OpenMic goes by the
                    // old one.
                    r.Role = role;
                    // Becoming a listener closes the microphone unless another joined room still
                    // allows the user to speak.
                    if (role == 2 && !AnyAnchorRoom()) CloseMicrophone();
                }
                // On failure the event carries the role the user still has, not the one asked for.
                RoleChanged?.Invoke(code, room, r.MemberId, code == VoiceCode.RoleChanged ? role : r.Role);
            };
        });
        return VoiceError.Ok;
    }

    /// <summary>
    /// True when a confirmed room lets the user speak: a team room, or a national room with role 1.
    /// </summary>
    bool AnyAnchorRoom()
    {
        foreach (var r in _rooms.Values)
            if (!double.IsNaN(r.JoinedAt) && (!r.National || r.Role == 1)) return true;
        return false;
    }

    /// <summary>The microphone opens in a joined room where the user may speak (a team room, or a national room as anchor).</summary>
    public int OpenMic()
    {
        if (!_initialised) return VoiceError.NotInitialised;
        // NotAllowed also covers a room whose join has not been answered yet, since it is listed
        // but not confirmed.
        if (!AnyAnchorRoom()) return _rooms.Count == 0 ? VoiceError.NotInRoom : VoiceError.NotAllowed;
        if (_recording != null) return VoiceError.BadState;
        if (_micOpen) return VoiceError.Ok;
        if (Microphone.Devices.Length == 0) return VoiceError.NoDevice;
        // A looping clip of one second serves as a ring buffer of 16,000 samples, from which
        // GetMicLevel reads the newest.
        _micClip = Microphone.Start(null, true, 1, RecordRate);
        if (_micClip == null) return VoiceError.NoDevice;
        _micOpen = true;
        return VoiceError.Ok;
    }

    public int CloseMic() => Initialised(() => CloseMicrophone());

    void CloseMicrophone()
    {
        // The check matters: Microphone.End acts on the default device, so ending it with the
        // microphone closed would cut off a voice message being recorded.
        if (!_micOpen) return;
        _micOpen = false;
        _micClip = null;
        Microphone.End(null);
    }

    public int OpenSpeaker()
    {
        if (!_initialised) return VoiceError.NotInitialised;
        // A room whose join is still unanswered is enough here, unlike for the microphone.
        if (_rooms.Count == 0) return VoiceError.NotInRoom;
        _speakerOpen = true;
        return VoiceError.Ok;
    }

    public int CloseSpeaker() => Initialised(() => _speakerOpen = false);

    public int SetMicVolume(int volume) => Initialised(() => _micVolume = Math.Clamp(volume, 0, 200));

    /// <summary>The open microphone's level now, 0 to 100 (scaled by the microphone volume); 0 when it is closed.</summary>
    public int GetMicLevel(bool fadeOut)
    {
        if (!_initialised || !_micOpen || _paused || _micClip == null || !Microphone.IsRecording(null)) return 0;
        var pcm = _micClip.Pcm;
        // The window is the latest 16000 / 20 = 800 samples, or 50 ms.
        int end = Microphone.GetPosition(null), n = Math.Min(RecordRate / 20, pcm.Length);
        double sum = 0;
        for (int i = 0; i < n; i++)
        {
            // Walks back from the newest sample. Adding the length keeps the index from going
            // negative at the wrap: with end 0 and i 0 it gives 15999.
            float v = pcm[(end - 1 - i + pcm.Length) % pcm.Length];
            sum += v * v;
        }
        double rms = Math.Sqrt(sum / n);
        // The factor is the square root of 2, which turns the RMS of a sine into its peak. A sine
        // of amplitude 0.5 has RMS 0.354 and gives level 50, or 100 with the microphone volume at
        // 200.
        int level = (int)Math.Round(Math.Min(1.0, rms * 1.41421356) * 100 * _micVolume / 100.0);
        // A volume above 100 can push the product past 100, so it is cut off here.
        return Math.Clamp(level, 0, 100);
    }

    public int SetSpeakerVolume(int volume)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        _speakerVolume = Math.Clamp(volume, 0, 200);
        // Applies to a file already playing; without a player the value waits for the next
        // PlayRecordedFile.
        if (_player != null) _player.Volume = _speakerVolume / 100f;
        return VoiceError.Ok;
    }

    /// <summary>The level the speaker plays now, 0 to 100: the loudest scripted member speaking in a room, or the voice file playing.</summary>
    public int GetSpeakerLevel()
    {
        // The && binds first: the level is 0 when the speaker is closed and no file is playing. A
        // playing file is heard even with the speaker closed.
        if (!_initialised || !_speakerOpen && _playingPath == null) return 0;
        bool sound = _playingPath != null;
        foreach (var r in _rooms.Values)
            foreach (var s in r.Reported.Values)
                if (s != 0) sound = true;
        // Nothing is measured: when anything sounds, the level is the speaker volume capped at
        // 100, so 40 gives 40 and 150 gives 100.
        return sound ? Math.Min(100, _speakerVolume) : 0;
    }

    public int ForbidMemberVoice(int member, bool enable, string room)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (room == null || !_rooms.TryGetValue(room, out var r)) return VoiceError.NotInRoom;
        // Takes effect at the next poll that looks at the rooms. The id is not checked against the
        // room's members.
        if (enable) r.Forbidden.Add(member);
        else r.Forbidden.Remove(member);
        return VoiceError.Ok;
    }

    /// <summary>1 while the local user speaks into the open microphone, else 0.</summary>
    public int IsSpeaking() => GetMicLevel(false) > SpeakingLevel ? 1 : 0;

    public int SetVoiceEffect(int mode)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (mode is < 0 or > 9) return VoiceError.BadArgument;
        _effect = mode;
        return VoiceError.Ok;
    }

    /// <summary>0 when a microphone device can record.</summary>
    public int TestMic() => !_initialised ? VoiceError.NotInitialised : Microphone.Devices.Length == 0 ? VoiceError.NoDevice : VoiceError.Ok;

    // ------------------------------------------------------------------ background music

    public int SetBGMPath(string path)
    {
        if (!_initialised) return VoiceError.NotInitialised;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return VoiceError.NoFile;
        // Only the path changes; the play state stays as it is.
        _bgmPath = path;
        return VoiceError.Ok;
    }

    /// <summary>Background music state: 0 stopped, 1 playing, 2 paused.</summary>
    public int GetBGMPlayState() => _bgmState;

    /// <summary>
    /// The path is checked before initialisation, so an engine with neither answers NoFile.
    /// </summary>
    public int StartBGMPlay() => _bgmPath == null ? VoiceError.NoFile : SetBgmState(1);
    public int StopBGMPlay() => SetBgmState(0);
    /// <summary>
    /// Pausing works only from playing and resuming only from paused; other states answer BadState
    /// and stay as they are.
    /// </summary>
    public int PauseBGMPlay() => _bgmState == 1 ? SetBgmState(2) : VoiceError.BadState;
    public int ResumeBGMPlay() => _bgmState == 2 ? SetBgmState(1) : VoiceError.BadState;

    int SetBgmState(int state) => Initialised(() => _bgmState = state);

    public int SetBGMVol(int volume) => Initialised(() => _bgmVolume = Math.Clamp(volume, 0, 200));

    public int EnableNativeBGMPlay(bool enable) => Initialised(() => _bgmLocal = enable);

    public void Dispose()
    {
        // Closes the queue to new requests but lets those already in it run, so the Join below
        // waits for their latency and transfers too.
        _work.CompleteAdding();
        _thread?.Join();
        // Disposed only after the thread has ended, because that thread is the one using the
        // client.
        _http?.Dispose();
        CloseMicrophone();
        // CloseMicrophone handles only the open room microphone, so a voice message in progress is
        // ended here; its samples are dropped and no file is written.
        if (_recording != null) Microphone.End(null);
        _recording = null;
        if (_playerObject != null) EngineObject.Destroy(_playerObject);
        _playerObject = null;
        _player = null;
    }
}
