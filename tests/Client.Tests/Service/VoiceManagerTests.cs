/*
 * Exercises the voice manager end to end, then the file server and the service script parser on
 * their own. The manager tests run a scripted voice engine against an in-process file server, with
 * a tone for a microphone. Answers reach the callbacks when Update polls, so tests call Settle,
 * which waits for the engine and polls once, or Frames, which also moves the manual clock.
 * Callbacks write lines into mCalls for comparison. Ready and SetCallbacks have to run before
 * RecordAndUpload, which needs both.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using V3D.Engine;
using V3D.Engine.Audio;
using V3D.GameServer;
using V3D.Sdk.Voice;

namespace V3D.Client.Tests.Service;

/// <summary>
/// The manager over the voice service fake, with the game server's voice endpoint in-process, a 440 Hz
/// tone microphone, frames of 0.1 s and the writable data folder in a temporary folder.
/// </summary>
public sealed class VoiceManagerTests : IDisposable
{
    /// <summary>
    /// Tests depend on these numbers: member 7 talks from 0.25 to 0.65 s and member 9 from 2 to 3
    /// s, the ids given to the local user count from 500, and the spoken text is tied to the name
    /// of recording 12.
    /// </summary>
    const string Script = """
        { "latencyMs": 0, "firstMemberId": 500,
          "rooms": { "team-1": { "members": [ { "id": 7, "talk": [[0.25, 0.65]] }, { "id": 9, "talk": [[2, 3]] } ] },
                     "closed": { "refuse": true } },
          "speechToText": { "recording12.dat": "meet at the bridge" } }
        """;

    readonly ManualClock mClock = new();
    readonly string mDir = Directory.CreateTempSubdirectory("v3d-voice").FullName;
    readonly string mPersistent = Application.PersistentDataPath;
    readonly VoiceFileServer mServer = new(IPAddress.Loopback, 0);
    readonly List<string> mCalls = new();

    public VoiceManagerTests()
    {
        EngineLoop.Reset();
        Time.SetClock(mClock);
        EngineLog.WriteToConsole = false;
        Application.PersistentDataPath = Path.Combine(mDir, "Persistent");
        string script = Path.Combine(mDir, "voice.json");
        // Port 0 let the system choose the server's port, so its address is put into the script at
        // run time, in front of the latencyMs key.
        File.WriteAllText(script, Script.Replace("\"latencyMs\"", $"\"server\": \"{mServer.Url}\", \"latencyMs\""));
        VoiceEngine.Configure(script);
        VoiceManager.DestroyInstance();
        Microphone.SetDevices(new ToneMicrophone(440));
        M.Start();
    }

    public void Dispose()
    {
        VoiceManager.DestroyInstance();
        VoiceEngine.Configure(null);
        mServer.Dispose();
        EngineLoop.Reset();
        Application.PersistentDataPath = mPersistent;
        Directory.Delete(mDir, true);
    }

    static VoiceManager M => VoiceManager.Instance;
    static VoiceEngine E => M.Engine!;

    /// <summary>
    /// Update is called by hand after the engine step, so what the engine produced in a frame is
    /// delivered in the same frame.
    /// </summary>
    void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            mClock.Advance(0.1);
            EngineLoop.Step();
            M.Update();
        }
    }

    /// <summary>Lets the service answer what was asked, then polls once.</summary>
    static void Settle()
    {
        E.WaitIdle();
        M.Update();
    }

    void Ready()
    {
        M.InitEngine("app", "key", 1);
        Settle();
        Assert.True(M.IsEngineReady());
    }

    void SetCallbacks()
    {
        M.SetUploadRecordFileCompleteCallback((b, id, share) => mCalls.Add($"upload {b} {id} {share}"));
        M.SetDownloadRecordFileCompleteCallback((b, share) => mCalls.Add($"download {b} {share}"));
        M.SetSpeechToTextCompleteCallback((b, share, text) => mCalls.Add($"text {b} {text}"));
        M.SetPlayRecordFilCompleteCallback((code, path) => mCalls.Add($"played {code} {Path.GetFileName(path)}"));
        M.SetJoinRoomCompleteCallback((b, code, room, member) => mCalls.Add($"join {b} {code} {room} {member}"));
        M.SetQuitRoomCompleteCallback((b, code, room, member) => mCalls.Add($"quit {b} {code} {room} {member}"));
        M.SetMemberSpeakingCallback(b => mCalls.Add($"speaking {b}"));
        M.SetRoomMemberVoiceCallback((room, member, status) => mCalls.Add($"member {room} {member} {status}"));
    }

    /// <summary>Records a second of the tone as recording ID and uploads it; the share id.</summary>
    string RecordAndUpload(int id)
    {
        Assert.True(M.StartRecordWithRet(id));
        Frames(10);
        M.StopRecord();
        M.UploadFile(id);
        Settle();
        // The list must hold exactly one upload line, whose words are upload, True, the record id
        // and the share id, hence index 3. It is cleared so that callers start with no entries.
        string line = Assert.Single(mCalls, l => l.StartsWith("upload "));
        mCalls.Clear();
        Assert.StartsWith($"upload True {id} ", line);
        return line.Split(' ')[3];
    }

    [Fact]
    public void A_voice_message_is_recorded_uploaded_downloaded_played_and_turned_into_text()
    {
        SetCallbacks();
        Ready();
        string share = RecordAndUpload(12);
        string record = M.GetRecordPath(12);
        Assert.Equal(M.RecordFolder + "recording12.dat", record);
        Assert.Equal(File.ReadAllBytes(record), mServer.Get(share));
        Assert.Equal(1.0f, M.GetRecFileTime(12), 2);

        M.DownloadFile(share);
        Settle();
        Assert.Equal(new[] { $"download True {share}" }, mCalls);
        Assert.Equal(File.ReadAllBytes(record), File.ReadAllBytes(M.RecordFolder + "download1.dat"));

        // A second download of the same message is the file played from then on; the first is gone.
        M.DownloadFile(share);
        Settle();
        Assert.True(File.Exists(M.RecordFolder + "download2.dat"));
        Assert.False(File.Exists(M.RecordFolder + "download1.dat"));
        Assert.Equal(1.0f, M.GetDownloadFileTime(share), 2);
        mCalls.Clear();
        M.PlayRecordFile(share);
        Assert.Equal(M.RecordFolder + "download2.dat", E.PlayingPath);
        // The recording lasts 1 s: after 0.9 s nothing may be reported, after 1.1 s the end must
        // be.
        Frames(9);
        Assert.Empty(mCalls);
        Frames(2);
        Assert.Equal(new[] { "played 21 download2.dat" }, mCalls);

        mCalls.Clear();
        // The text is found by the name the file was uploaded under, recording12.dat, although
        // just the share id is passed.
        M.SpeechToText(share);
        Settle();
        Assert.Equal(new[] { "text True meet at the bridge" }, mCalls);
    }

    /// <summary>
    /// Needs the sox program on the machine. A second of recording must hold 16000 samples. A sine
    /// of amplitude 0.5 has an RMS of 0.5 / sqrt 2 = 0.354, inside the range checked, and the 440
    /// Hz tone lies in the middle of 420 to 460.
    /// </summary>
    [Fact]
    public void The_voice_files_are_wav_files_that_sox_reads()
    {
        Ready();
        SetCallbacks();
        RecordAndUpload(3);
        // The ".dat" name says nothing of the content: sox is told it is WAV and reads the header and samples.
        var sox = Process.Start(new ProcessStartInfo("sox", ["-t", "wav", M.GetRecordPath(3), "-n", "stat"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        string text = sox.StandardOutput.ReadToEnd() + sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, text);
        Assert.Matches(@"Samples read:\s*16000\b", text);
        Assert.Matches(@"Length \(seconds\):\s*1\.000000", text);
        double rms = double.Parse(System.Text.RegularExpressions.Regex.Match(text, @"RMS\s+amplitude:\s*([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(rms, 0.34, 0.37); // the 0.5 amplitude tone
        double freq = double.Parse(System.Text.RegularExpressions.Regex.Match(text, @"Rough\s+frequency:\s*([0-9.]+)").Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.InRange(freq, 420, 460);
    }

    [Fact]
    public void A_failed_download_leaves_the_good_file_of_the_share_id_in_place()
    {
        SetCallbacks();
        Ready();
        string share = RecordAndUpload(1);
        M.DownloadFile(share);
        Settle();
        // Makes the next download fail. The share id must keep pointing at download1.dat, which
        // playing it afterwards confirms.
        E.FailNext("Download", VoiceCode.DownloadFailed);
        M.DownloadFile(share);
        Settle();
        Assert.Equal(new[] { $"download True {share}", $"download False {share}" }, mCalls);
        M.PlayRecordFile(share);
        Assert.Equal(M.RecordFolder + "download1.dat", E.PlayingPath);

        // A message never downloaded is an error to the script, and nothing plays.
        M.StopPlayRecordFile();
        M.DownloadFile("0badc0de0badc0de");
        Settle();
        Assert.Throws<KeyNotFoundException>(() => M.PlayRecordFile("0badc0de0badc0de"));
        Assert.Throws<KeyNotFoundException>(() => M.GetDownloadFileTime("0badc0de0badc0de"));
        Assert.Null(E.PlayingPath);
    }

    /// <summary>
    /// The stray file has no record id in its path, so its upload is reported with -1. The list
    /// then holds both answers in the order asked, which shows that the first one did not end the
    /// poll.
    /// </summary>
    [Fact]
    public void An_upload_path_of_another_form_reports_record_id_minus_one_and_the_poll_goes_on()
    {
        SetCallbacks();
        Ready();
        string share = RecordAndUpload(5);
        string stray = Path.Combine(mDir, "elsewhere.wav");
        File.Copy(M.GetRecordPath(5), stray);
        E.UploadFile(stray, 1000);
        M.DownloadFile(share);
        Settle(); // both answers arrive in one poll
        Assert.Equal(2, mCalls.Count);
        Assert.StartsWith("upload True -1 ", mCalls[0]);
        Assert.Equal($"download True {share}", mCalls[1]);
    }

    /// <summary>
    /// Recording is refused both without an engine and with an engine but no device. Settle is left
    /// out after InitEngine, so the key is not yet confirmed and the upload fails; the callback
    /// hears of it from Update, not inside UploadFile. The line ends in a space because the share
    /// id is empty.
    /// </summary>
    [Fact]
    public void Without_a_microphone_recording_fails_and_before_the_key_a_message_fails_in_the_poll()
    {
        Microphone.SetDevices();
        Assert.False(M.StartRecordWithRet(1)); // no engine yet
        M.InitEngine("app", "key", 1);
        SetCallbacks();
        Assert.False(M.StartRecordWithRet(1));
        Assert.False(M.TestMic());
        M.UploadFile(1);
        Assert.Empty(mCalls);
        M.Update();
        Assert.Equal(new[] { "upload False 1 " }, mCalls);
    }

    /// <summary>
    /// Empty arguments make InitEngine take the id and key from the client configuration, which is
    /// why the second call succeeds. The settings would outlive the test, so the finally block sets
    /// them back.
    /// </summary>
    [Fact]
    public void The_message_key_readies_the_engine_and_a_refused_key_can_be_asked_for_again()
    {
        M.InitEngine("", "", 1); // no app id configured: the key is refused
        Settle();
        Assert.False(M.IsEngineReady());
        GameConfig.SetClientConfig("VoiceEngineAppId", "cfg-app");
        GameConfig.SetClientConfig("VoiceEngineAppKey", "cfg-key");
        try
        {
            M.InitEngine("", "", 0);
            Assert.Equal(("cfg-app", "cfg-key", 0), (E.AppId, E.AppKey, E.Mode));
            Assert.False(M.IsEngineReady()); // only the notification readies it
            Settle();
            Assert.True(M.IsEngineReady());
        }
        finally
        {
            GameConfig.SetClientConfig("VoiceEngineAppId", "");
            GameConfig.SetClientConfig("VoiceEngineAppKey", "");
        }
    }

    /// <summary>
    /// The clock stands still for both starts, so the second id cannot differ by time alone. Half a
    /// second past noon rounds to the even neighbour, noon itself, which is the lower bound for the
    /// first id.
    /// </summary>
    [Fact]
    public void Two_engine_starts_in_one_second_get_distinct_open_ids()
    {
        var now = new DateTime(2026, 12, 29, 12, 0, 0, 500, DateTimeKind.Utc);
        M.UtcNow = () => now;
        M.InitEngine("app", "key", 0);
        string first = E.OpenId!;
        M.InitEngine("app", "key", 0);
        long seconds = (long)Math.Round((now - DateTime.UnixEpoch).TotalSeconds, MidpointRounding.ToEven);
        Assert.True(long.Parse(first, CultureInfo.InvariantCulture) >= seconds);
        Assert.NotEqual(first, E.OpenId);
    }

    /// <summary>
    /// The array holds pairs of member and state, and count is the claimed number of pairs. Reading
    /// stops at the shorter of the two: [7, 1, 9] with count 2 yields 7=1, since 9 has no state. A
    /// negative count reads nothing. The voice callback still gets the count as given, even 40 or
    /// -3, and speaking is true when a pair read has state 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 7, 1, 9, 0 }, 2, true, "7=1,9=0")]
    [InlineData(new[] { 7, 0 }, 1, false, "7=0")]
    [InlineData(new[] { 7, 1, 9 }, 2, true, "7=1")]       // the count claims more pairs than the array holds
    [InlineData(new[] { 7, 1 }, 40, true, "7=1")]
    [InlineData(new[] { 7, 1 }, -3, false, "")]
    [InlineData(new int[0], 1, false, "")]
    public void A_member_report_updates_the_states_of_the_pairs_it_holds(int[] members, int count, bool speaking, string states)
    {
        var got = new List<bool>();
        M.SetMemberSpeakingCallback(got.Add);
        var seen = new List<int>();
        M.SetMemberVoiceCallback((m, c) => seen.Add(c));
        M.OnMemberVoice(members, count);
        Assert.Equal([speaking], got);
        Assert.Equal([count], seen);
        Assert.Equal(states, string.Join(",", M.MemberStates.Select(kv => $"{kv.Key}={kv.Value}")));
    }

    /// <summary>
    /// Follows one clock through the scripted talk times, as Settle does not move it. Three frames
    /// end at 0.3 s, four more at 0.7 s, past member 7's end at 0.65, and fourteen more at 2.1 s.
    /// Callbacks come when a state changes, so the first three frames leave two lines and not six.
    /// </summary>
    [Fact]
    public void Scripted_members_speak_in_a_joined_room_and_a_new_room_starts_with_no_states()
    {
        SetCallbacks();
        M.InitEngine("app", "key", 0);
        Assert.Equal(0, M.JoinTeamRoom("team-1", 5000));
        Settle();
        Assert.Equal(new[] { "join True 1 team-1 500" }, mCalls);
        mCalls.Clear();
        Frames(3); // 0.3 s: member 7 speaks
        Assert.Equal(new[] { "speaking True", "member team-1 7 1" }, mCalls);
        Assert.True(M.IsMemberSpeaking());
        Frames(4); // 0.7 s: silent again
        Assert.False(M.IsMemberSpeaking());
        Assert.Equal(new[] { "speaking False", "member team-1 7 0" }, mCalls[^2..]);

        Frames(14); // 2.1 s: member 9 speaks
        Assert.True(M.IsMemberSpeaking());
        // Asking for another room forgets every state at once; that room's own reports alone decide from then on.
        M.JoinTeamRoom("quiet", 1000);
        Assert.Empty(M.MemberStates);
        Assert.False(M.IsMemberSpeaking());
        Assert.Equal("quiet", M.JoinRoomName);
        M.QuitRoom("quiet", 1000);
        M.QuitRoom("team-1", 1000);
        Assert.False(M.IsMemberSpeaking());
        Assert.Equal("", M.JoinRoomName);
        Settle();
        Assert.Contains("quit True 6 team-1 500", mCalls);

        // A refused room: the join fails with its code and the room stays remembered.
        mCalls.Clear();
        M.JoinTeamRoom("closed", 1000);
        Settle();
        // Member ids go up with each join request: 500 for team-1, 501 for quiet, so the refused
        // join carries 502.
        Assert.Equal(new[] { "join False 2 closed 502" }, mCalls);
        Assert.Equal("closed", M.JoinRoomName);
    }

    [Fact]
    public void In_a_national_room_an_audience_member_cannot_speak_until_the_role_changes_to_anchor()
    {
        var roles = new List<string>();
        M.SetChangeRoleCompleteCallback((b, code, room, member, role) => roles.Add($"{b} {code} {room} {member} {role}"));
        M.InitEngine("app", "key", 0);
        Assert.Equal(0, M.JoinNationalRoom("nation", 2, 1000));
        Settle();
        Assert.NotEqual(0, M.OpenMic());
        Assert.Equal(0, M.ChangeRole(1, "nation"));
        Assert.Equal("nation", M.JoinRoomName); // a role change touches no state of the manager
        Settle();
        Assert.Equal(new[] { "True 24 nation 500 1" }, roles);
        Assert.Equal(0, M.OpenMic());
        E.FailNext("ChangeRole", VoiceCode.RoleChangeFailed);
        M.ChangeRole(2, "nation");
        Settle();
        // The role in the answer is the one in force: 2 was asked for, but after the failure it
        // still reads 1.
        Assert.Equal("False 25 nation 500 1", roles[^1]);
    }

    [Fact]
    public void The_local_user_speaking_into_the_open_microphone_counts_as_someone_speaking()
    {
        M.InitEngine("app", "key", 0);
        Assert.NotEqual(0, M.OpenMic()); // no room yet
        M.JoinTeamRoom("quiet", 1000);
        Settle();
        Assert.Equal(0, M.OpenMic());
        Frames(2);
        Assert.InRange(M.GetMicLevel(false), 40, 60); // a 0.5 amplitude sine
        Assert.Equal(1, M.IsSpeaking());
        // IsMemberSpeaking covers the other members and IsAnySpeaking adds the local user, so the
        // two differ in this otherwise silent room.
        Assert.False(M.IsMemberSpeaking());
        Assert.True(M.IsAnySpeaking());
        M.CloseMic();
        Assert.False(M.IsAnySpeaking());
    }

    /// <summary>
    /// The first Stop comes with no room joined, so the engine has no QuitRoom entry at all. The
    /// second, after a join, adds exactly one. Stop deletes downloaded files but keeps recordings.
    /// </summary>
    [Fact]
    public void Stop_quits_the_joined_room_only_and_removes_the_download_files()
    {
        SetCallbacks();
        Ready();
        M.Stop();
        Assert.False(E.Calls.ContainsKey("QuitRoom"));

        string share = RecordAndUpload(2);
        M.DownloadFile(share);
        M.JoinTeamRoom("team-1", 1000);
        Settle();
        M.Stop();
        Assert.Equal(1, E.Calls["QuitRoom"]);
        Assert.Empty(E.Rooms);
        Assert.False(File.Exists(M.RecordFolder + "download1.dat"));
        Assert.True(File.Exists(M.GetRecordPath(2)));
    }

    /// <summary>
    /// Neither file was made through the manager, so what Start removes is told by the file name.
    /// The manager and the shared engine are replaced first to stand for a new process.
    /// </summary>
    [Fact]
    public void Start_removes_the_download_files_a_last_process_left()
    {
        File.WriteAllBytes(M.RecordFolder + "download4.dat", [1, 2]);
        File.WriteAllBytes(M.RecordFolder + "recording4.dat", [1, 2]);
        VoiceManager.DestroyInstance();
        VoiceEngine.ResetShared();
        M.Start();
        Assert.False(File.Exists(M.RecordFolder + "download4.dat"));
        Assert.True(File.Exists(M.RecordFolder + "recording4.dat"));
    }
}

/// <summary>
/// Talks to the file server over HTTP. The store holds two files, so the third upload in the second
/// test pushes out the first.
/// </summary>
public sealed class VoiceFileServerTests : IDisposable
{
    readonly VoiceFileServer mServer = new(IPAddress.Loopback, 0, maxFiles: 2);
    readonly HttpClient mHttp = new();

    public void Dispose()
    {
        mHttp.Dispose();
        mServer.Dispose();
    }

    /// <summary>
    /// Encodes a silent mono clip of n samples; a different n gives a file of different content, so
    /// the files can be told apart.
    /// </summary>
    static byte[] Wav(int n) => WavCodec.Encode(new AudioClip(new float[n], 1, 8000));

    /// <summary>
    /// The first row is accepted, and the others change one thing each: a body that starts with
    /// RIFF but is no wave file, a name with a folder step in it, and no name.
    /// </summary>
    [Theory]
    [InlineData("?name=a.dat", "wav", HttpStatusCode.OK)]
    [InlineData("?name=a.dat", "text", HttpStatusCode.BadRequest)]
    [InlineData("?name=../a.dat", "wav", HttpStatusCode.BadRequest)]
    [InlineData("", "wav", HttpStatusCode.BadRequest)]
    public async Task Uploads_take_wav_files_under_plain_names(string query, string body, HttpStatusCode expected)
    {
        byte[] bytes = body == "wav" ? Wav(10) : "RIFF...not a wave file at all, just text"u8.ToArray();
        using var resp = await mHttp.PostAsync(mServer.Url + "files" + query, new ByteArrayContent(bytes));
        Assert.Equal(expected, resp.StatusCode);
    }

    [Fact]
    public async Task A_share_id_gives_back_its_file_and_name_and_the_oldest_goes_when_the_store_is_full()
    {
        var ids = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            using var resp = await mHttp.PostAsync(mServer.Url + $"files?name=r{i}.dat", new ByteArrayContent(Wav(i)));
            ids.Add(await resp.Content.ReadAsStringAsync());
        }
        Assert.Equal(3, ids.Distinct().Count());
        Assert.All(ids, id => Assert.True(VoiceEngine.IsShareId(id)));
        Assert.Equal(HttpStatusCode.NotFound, (await mHttp.GetAsync(mServer.Url + "files/" + ids[0])).StatusCode);
        using var got = await mHttp.GetAsync(mServer.Url + "files/" + ids[2]);
        Assert.Equal(Wav(3), await got.Content.ReadAsByteArrayAsync());
        Assert.Equal("r3.dat", got.Headers.GetValues("X-Voice-Name").Single());
        Assert.Equal(HttpStatusCode.NotFound, (await mHttp.GetAsync(mServer.Url + "other")).StatusCode);
    }
}

/// <summary>
/// Covers the parser of the voice service script: what it refuses and how it reads talk times and
/// texts.
/// </summary>
public class VoiceServiceScriptTests
{
    /// <summary>
    /// Assert.Throws accepts the exact type alone, so broken JSON must surface as
    /// InvalidDataException too, like an interval that ends before it starts, one with a single
    /// bound, or a member without an id.
    /// </summary>
    [Theory]
    [InlineData("[]", "a JSON object")]
    [InlineData("""{ "server": "file:///etc/passwd" }""", "not an http URL")]
    [InlineData("""{ "latencyMs": -1 }""", "0 to 60000")]
    [InlineData("""{ "rooms": { "r": { "members": [ { "id": 7, "talk": [[2, 1]] } ] } } }""", "room \"r\", member 7")]
    [InlineData("""{ "rooms": { "r": { "members": [ { "talk": [] } ] } } }""", "voice service script")]
    [InlineData("""{ "rooms": { "r": { "members": [ { "id": 7, "talk": [[1]] } ] } } }""", "voice service script")]
    [InlineData("{ \"rooms\": ", "voice service script")]
    public void A_bad_script_is_refused_with_what_is_wrong(string json, string message) =>
        Assert.Contains(message, Assert.Throws<InvalidDataException>(() => VoiceServiceScript.Parse(json)).Message);

    [Fact]
    public void Talk_intervals_repeat_with_the_period_and_the_table_falls_back_to_its_default()
    {
        var s = VoiceServiceScript.Parse("""
            { "server": "http://10.0.0.2:9000/v", "rooms": { "r": { "period": 4, "members": [ { "id": 3, "talk": [[1, 2]] } ] } },
              "speechToText": { "a.dat": "alpha", "*": "other" } }
            """);
        // The parser adds the closing slash that the given address lacks.
        Assert.Equal("http://10.0.0.2:9000/v/", s.ServerUrl);
        var m = s.Rooms["r"].Members.Single();
        // With a period of 4, time 5.5 counts as 1.5 and falls inside [1, 2], while 7.0 counts as
        // 3 and falls outside.
        Assert.Equal([0, 1, 0, 1, 0], new[] { 0.5, 1.5, 2.5, 5.5, 7.0 }.Select(t => m.StatusAt(t, s.Rooms["r"].Period)));
        // The "*" entry answers for names not listed and for null.
        Assert.Equal(("alpha", "other", "other"), (s.TextOf("a.dat"), s.TextOf("b.dat"), s.TextOf(null)));
    }
}
