using System.Globalization;
using V3D.Engine;
using V3D.Engine.Audio;

namespace V3D.Client;

/// <summary>
/// Short recordings from the default microphone, trimmed to what was recorded and stored as 16-bit WAV;
/// WAV files and bytes read back into clips and played on the manager's own source under "_AppRoot".
/// </summary>
public sealed class MicrophoneManager : Singleton<MicrophoneManager>
{
    public const int HEADER_SIZE = WavCodec.HeaderSize;
    public const int RECORD_TIME = 10;
    public const int RECORD_RATE = 44100;

    public static string[] micArray = [];

    public AudioClip? audioClip;
    public AudioSource? audioSource;
    public DateTime beginTime;
    public float sensitivity = 100f;
    public float loudness;

    private SceneObject? mRootObj;
    /// <summary>The clip of the running recording, kept after it filled up by itself until StopRecord saves it.</summary>
    private AudioClip? mRecording;
    private string? mLastSavePath;

    /// <summary>The clock of recording file names (UTC); tests set their own.</summary>
    internal Func<DateTime> UtcNow = static () => DateTime.UtcNow;

    public void Start()
    {
        if (mRootObj == null)
        {
            mRootObj = new SceneObject("MicrophoneMgr");
            var appRoot = SceneObject.Find("_AppRoot");
            if (appRoot != null)
                mRootObj.Transform.SetParent(appRoot.Transform, false);
            audioSource = mRootObj.AddComponent<AudioSource>();
        }
        micArray = Microphone.Devices;
        if (micArray.Length == 0)
            EngineLog.Log("no microphone device");
        foreach (string name in micArray)
            EngineLog.Log("device name = " + name);
    }

    public void Stop()
    {
        if (mRootObj != null)
            EngineObject.Destroy(mRootObj);
        mRootObj = null;
        audioSource = null;
    }

    // ------------------------------------------------------------------ recording

    public void StartRecord(int recordTime, int recordRate)
    {
        if (micArray.Length == 0)
        {
            EngineLog.Log("No Record Device!");
            return;
        }
        Microphone.End(null);
        mRecording = null;
        beginTime = DateTime.Now;
        var clip = Microphone.Start(null, false, recordTime, recordRate);
        if (clip == null)
            return;
        audioClip = mRecording = clip;
        EngineLog.Log("StartRecord");
    }

    public void StopRecord(string filePath)
    {
        if (micArray.Length == 0)
        {
            EngineLog.Log("No Record Device!");
            return;
        }
        var recording = mRecording;
        if (recording == null)
            return;
        mRecording = null;
        if (Microphone.IsRecording(null))
        {
            int frames = Microphone.GetPosition(null);
            var samples = new float[frames * recording.Channels];
            recording.Pcm[..samples.Length].CopyTo(samples);
            audioClip = new AudioClip(samples, recording.Channels, recording.Frequency, recording.Name);
            Microphone.End(null);
        }
        else
        {
            // The recording filled its clip and ended by itself: all of it is the recording.
            audioClip = recording;
        }
        EngineLog.Log("StopRecord");
        SaveAudioClip(filePath);
    }

    // ------------------------------------------------------------------ saving

    /// <summary>Writes the current clip as WAV to filePath (creating its folder) and returns the bytes; null without a clip.</summary>
    public byte[]? SaveAudioClip(string filePath)
    {
        var bytes = Save();
        if (bytes == null)
            return null;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(filePath, bytes);
        return bytes;
    }

    /// <summary>The current clip as WAV bytes; null without a clip.</summary>
    public byte[]? Save() => audioClip == null ? null : WavCodec.Encode(audioClip);

    /// <summary>Writes the clip into the recordings folder under a name from the UTC time; false (and a null path) without a clip.</summary>
    public bool Save(AudioClip? clip, out string? path)
    {
        path = null;
        if (clip == null)
        {
            EngineLog.Log("clip is null,can't be saved");
            return false;
        }
        string folder = Path.Combine(Application.PersistentDataPath, "recordings");
        Directory.CreateDirectory(folder);
        string stamp = UtcNow().ToString("yyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        string candidate = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}.{3}", Application.PersistentDataPath, "recordings", stamp, "wav");
        // Two saves within one millisecond get their own files.
        for (int n = 2; candidate == mLastSavePath || File.Exists(candidate); n++)
            candidate = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}-{3}.{4}", Application.PersistentDataPath, "recordings", stamp, n, "wav");
        File.WriteAllBytes(candidate, WavCodec.Encode(clip));
        mLastSavePath = path = candidate;
        return true;
    }

    /// <summary>Saves the current clip into the recordings folder; its path, or null without a clip.</summary>
    public string? SaveAsPath() => Save(audioClip, out string? path) ? path : null;

    // ------------------------------------------------------------------ reading

    /// <summary>A clip from a WAV file under the application's data folders; null for any other path or a damaged file.</summary>
    public AudioClip? Read(string path)
    {
        if (!IsUnderDataFolders(path))
        {
            EngineLog.LogWarning("MicrophoneManager: only files under the application's data folders can be read: " + path);
            return null;
        }
        if (!File.Exists(path))
        {
            EngineLog.Log("audio file is not exist");
            return null;
        }
        return Read(File.ReadAllBytes(path));
    }

    /// <summary>A clip from WAV bytes; null (with an error in the log) for a damaged WAV.</summary>
    /// <exception cref="NotSupportedException">a bit depth other than 8, 16, 24 or 32</exception>
    public AudioClip? Read(byte[] data)
    {
        try
        {
            return WavCodec.Read(data ?? [], "wav");
        }
        catch (InvalidDataException e)
        {
            EngineLog.LogError("MicrophoneManager: " + e.Message);
            return null;
        }
    }

    /// <summary>Whether a path lies inside the data folder or the writable data folder, after "." and ".." are resolved.</summary>
    internal static bool IsUnderDataFolders(string path)
    {
        if (string.IsNullOrEmpty(path))
            return false;
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        return Inside(full, Application.DataPath) || Inside(full, Application.PersistentDataPath);
    }

    private static bool Inside(string full, string folder)
    {
        if (string.IsNullOrEmpty(folder))
            return false;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    // ------------------------------------------------------------------ playing

    public void PlayRecord() => PlayRecord(audioClip);

    /// <summary>Plays the clip once on the manager's source, unless that source is playing.</summary>
    public void PlayRecord(AudioClip? clip)
    {
        if (clip == null)
        {
            EngineLog.Log("audioClip is null");
            return;
        }
        if (audioSource == null)
        {
            EngineLog.LogWarning("MicrophoneManager: not started, nothing plays");
            return;
        }
        if (audioSource.IsPlaying)
        {
            EngineLog.Log("audioSource is isPlaying");
            return;
        }
        audioSource.Loop = false;
        audioSource.Clip = clip;
        audioSource.Play();
        EngineLog.Log("PlayRecord");
    }

    public void PlayLocalAudioFile(string audioFilePath)
    {
        if (!File.Exists(audioFilePath))
        {
            EngineLog.Log("audio file is not exist");
            return;
        }
        var clip = Read(audioFilePath);
        if (clip != null)
            audioClip = clip;
        PlayRecord(clip);
    }

    /// <summary>Length in seconds of a WAV file; 0 for a missing or unreadable file. The current clip stays.</summary>
    public float GetAudioLength(string audioFilePath)
    {
        if (!File.Exists(audioFilePath))
        {
            EngineLog.Log("audio file is not exist");
            return 0f;
        }
        return Read(audioFilePath)?.Length ?? 0f;
    }
}
