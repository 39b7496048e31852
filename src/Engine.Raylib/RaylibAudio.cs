using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using V3D.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace V3D.Engine.Raylib;

/// <summary>
/// Plays the engine's sound model on the audio device: one stereo float stream that the engine's mix
/// refills at every frame's render. Without a device the game runs on silently.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    public const int Rate = 44100;
    const int BufferFrames = 2048;

    readonly AudioStream _stream;
    readonly float[] _mix = new float[BufferFrames * 2];
    bool _disposed;

    RaylibAudio(AudioStream stream)
    {
        _stream = stream;
        Pump();
        RL.PlayAudioStream(_stream);
        EngineLoop.Render += Pump;
    }

    /// <summary>Opens the default audio device, or says once in the log that there is none and returns null.</summary>
    public static RaylibAudio? TryOpen()
    {
        // The device's own complaints would repeat what the one line below says.
        QuietAlsa();
        RL.SetTraceLogLevel(TraceLogLevel.None);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!RL.IsAudioDeviceReady())
        {
            EngineLog.LogWarning("audio: no audio device is ready; the game runs without sound");
            return null;
        }
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = RL.LoadAudioStream(Rate, 32, 2);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            EngineLog.LogWarning("audio: the audio device took no stream; the game runs without sound");
            return null;
        }
        return new RaylibAudio(stream);
    }

    /// <summary>Stops the ALSA library from printing its errors (a machine without a sound card has many) to standard error.</summary>
    static unsafe void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            snd_lib_error_set_handler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&IgnoreAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA: nothing to quiet.
        }
    }

    [DllImport("libasound.so.2")]
    static extern int snd_lib_error_set_handler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format) { }

    /// <summary>Refills the device buffers the device has played.</summary>
    unsafe void Pump()
    {
        for (int i = 0; i < 2 && RL.IsAudioStreamProcessed(_stream); i++)
        {
            AudioSystem.Mix(_mix, Rate);
            fixed (float* p = _mix) RL.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        EngineLoop.Render -= Pump;
        RL.StopAudioStream(_stream);
        RL.UnloadAudioStream(_stream);
        RL.CloseAudioDevice();
    }
}
