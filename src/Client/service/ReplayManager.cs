using System.Globalization;
using V3D.Engine;
using V3D.Sdk;

namespace V3D.Client;

/// <summary>
/// Screen recording for the scripts over the device's screen recorder: the recorder's state events go
/// to the scripts' callbacks, a finished recording is kept as "video/kwe_&lt;local time&gt;.mp4" in the
/// persistent data folder (copied off the frame), or shown and discarded.
/// </summary>
public sealed class ReplayManager : Singleton<ReplayManager>
{
    public delegate void StartRecorderDelegate(bool b, string msg);
    public delegate void StopRecorderDelegate();

    /// <summary>The highest video quality the recorder may use.</summary>
    public enum QualityType
    {
        QUALITY_1080P = 0,
        QUALITY_720P = 1,
        QUALITY_480P = 2,
    }

    static readonly string[] RecordingStateNames = ["Started", "Stopped", "Failed", "Available"];
    static readonly string[] InitialiseStateNames = ["Success", "Failed"];

    private StartRecorderDelegate? mStartRecorderCallback;
    private StopRecorderDelegate? mStopRecorderCallback;
    private ScreenRecorder? mSubscribed;
    private Task mSaves = Task.CompletedTask;

    /// <summary>The local time of save names; tests set their own.</summary>
    internal Func<DateTime> Now = static () => DateTime.Now;

    static ScreenRecorder Recorder => ScreenRecorder.Shared;

    /// <summary>1 while the recorder's events reach this manager, else 0.</summary>
    public int RecordEventSubscriptions => mSubscribed != null ? 1 : 0;

    /// <summary>Every copy started by <see cref="SaveRecord"/> so far (tests and tools wait on it).</summary>
    public Task PendingSaves => mSaves;

    /// <summary>Subscribes the two event handlers, once however often it is called.</summary>
    public void InitRecordEvent()
    {
        var recorder = Recorder;
        if (ReferenceEquals(mSubscribed, recorder)) return;
        Unsubscribe();
        recorder.DidInitialise += DidInitialiseEvent;
        recorder.DidRecordingStateChange += DidRecordingStateChangeEvent;
        mSubscribed = recorder;
    }

    public void Start() => Recorder.Initialise();

    public void Initialise() => Recorder.Initialise();

    public void Stop() => Unsubscribe();

    private void Unsubscribe()
    {
        if (mSubscribed == null) return;
        mSubscribed.DidInitialise -= DidInitialiseEvent;
        mSubscribed.DidRecordingStateChange -= DidRecordingStateChangeEvent;
        mSubscribed = null;
    }

    public bool IsRecordingAPIAvailable() => Recorder.IsRecordingAPIAvailable;

    public bool IsPreviewAvailable() => Recorder.IsPreviewAvailable;

    public bool IsRecording() => Recorder.IsRecording;

    /// <summary>Starts recording unless one is under way; a refused start keeps the earlier callback.</summary>
    public void StartRecord(bool isVoice, StartRecorderDelegate? action)
    {
        if (Recorder.IsRecording)
        {
            EngineLog.Log("recording\uFF0Ccan't record agin");
            return;
        }
        mStartRecorderCallback = action;
        Recorder.StartRecording(isVoice);
        EngineLog.Log("StartRecording");
    }

    public void StopRecord(StopRecorderDelegate? action)
    {
        mStopRecorderCallback = action;
        if (!Recorder.IsRecording) return;
        EngineLog.Log("StopRecording");
        Recorder.StopRecording();
    }

    public void SetVideoMaxQuality(int quality) => Recorder.SetMaxQuality(quality);

    /// <summary>
    /// Reserves a new name in the video folder and returns its path at once; the finished recording is
    /// copied there off the frame (through a ".part" file, so the name never shows a half file) and then
    /// leaves the recorder. The empty text when nothing is available.
    /// </summary>
    public string SaveRecord()
    {
        if (!Recorder.IsPreviewAvailable)
        {
            EngineLog.Log("SaveRecord: the preview recording is not available; wait for the Available state and try again");
            return "";
        }
        string source = GetRecordingFile();
        if (!File.Exists(source)) throw new FileNotFoundException("the finished recording is missing", source);
        string folder = Application.PersistentDataPath + "/video";
        Directory.CreateDirectory(folder);
        string stamp = "kwe_" + Now().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var (dest, part) = Reserve(folder, stamp);
        EngineLog.Log("filePath: " + source + "::" + Path.GetFileName(source));
        EngineLog.Log("destFileName: " + dest);
        Recorder.TakeRecording();
        EngineLog.Log("Discard  Recording: Success");
        var before = mSaves;
        mSaves = Task.Run(async () =>
        {
            await before.ConfigureAwait(false);
            Copy(source, part, dest);
        });
        return dest;
    }

    /// <summary>The first free name of "stamp.mp4", "stamp_1.mp4", ...; its ".part" file is created here.</summary>
    private static (string Dest, FileStream Part) Reserve(string folder, string stamp)
    {
        for (int n = 0; ; n++)
        {
            string dest = folder + "/" + stamp + (n == 0 ? "" : "_" + n.ToString(CultureInfo.InvariantCulture)) + ".mp4";
            if (File.Exists(dest)) continue;
            try
            {
                return (dest, new FileStream(dest + ".part", FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16));
            }
            catch (IOException) when (File.Exists(dest + ".part"))
            {
            }
        }
    }

    private static void Copy(string source, FileStream part, string dest)
    {
        string partPath = part.Name;
        try
        {
            using (part)
            using (var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
                input.CopyTo(part);
            File.Move(partPath, dest);
            File.Delete(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("SaveRecord: the recording could not be copied to " + dest + ": " + e.Message);
            try { File.Delete(partPath); }
            catch (Exception) { }
        }
    }

    public string GetRecordingFile()
    {
        if (!Recorder.IsPreviewAvailable)
        {
            EngineLog.Log("GetRecordingFile: the recording file is not yet available; wait for the Available state");
            return "";
        }
        return Recorder.PreviewPath ?? "";
    }

    public void Discard() => EngineLog.Log("Discard  Recording: " + (Recorder.Discard() ? "Success" : "Failed"));

    public void Preview() => EngineLog.Log("Preview  Recording: " + (Recorder.Preview() ? "Success" : "Failed"));

    public void DidRecordingStateChangeEvent(int state, string message)
    {
        const string Name = "DidRecordingStateChangeEvent";
        EngineLog.Log("Received Event Callback : " + Name + " [State:" + StateName(RecordingStateNames, state) + " Message:" + message);
        switch (state)
        {
            case ScreenRecorder.StateStarted:
                mStartRecorderCallback?.Invoke(true, message);
                EngineLog.Log(Name + " : Video Recording Started");
                break;
            case ScreenRecorder.StateStopped:
                mStopRecorderCallback?.Invoke();
                EngineLog.Log(Name + " : Video Recording Stopped");
                break;
            case ScreenRecorder.StateFailed:
                mStartRecorderCallback?.Invoke(false, message);
                EngineLog.Log(Name + " : Video Recording Failed with message [" + message + "]");
                break;
            case ScreenRecorder.StateAvailable:
                EngineLog.Log(Name + " : Video Recording available for preview");
                break;
            default:
                EngineLog.Log(Name + " : Unknown State");
                break;
        }
    }

    public void DidInitialiseEvent(int state, string message)
    {
        const string Name = "DidInitialiseEvent";
        EngineLog.Log("Received Event Callback : " + Name + " [State:" + StateName(InitialiseStateNames, state) + " Message:" + message);
        EngineLog.Log(state switch
        {
            ScreenRecorder.InitSuccess => Name + " : Initialisation Success",
            ScreenRecorder.InitFailed => Name + " : Initialisation Failed with message[" + message + "]",
            _ => Name + " : Unknown State",
        });
    }

    private static string StateName(string[] names, int state) =>
        state >= 0 && state < names.Length ? names[state] : state.ToString(CultureInfo.InvariantCulture);
}
