using V3D.Engine;
using V3D.Engine.Assets;
using V3D.Engine.Audio;

namespace V3D.UI;

/// <summary>
/// What the toolkit asks of the program that hosts it: asset loading, configuration, sound settings,
/// shader lookup and the asynchronous sprite requests. The client fills these when its UI manager
/// starts; unset, the toolkit works on its own (no bundles, no sound, shaders by built-in name).
/// </summary>
public static class UIHost
{
    /// <summary>An already loaded asset of a bundle by asset name, or null.</summary>
    public static Func<string, string, object?>? getAsset;

    /// <summary>A boolean configuration value (key, default).</summary>
    public static Func<string, bool, bool>? getConfigBool;

    /// <summary>A text configuration value (key, default).</summary>
    public static Func<string, string, string>? getConfig;

    /// <summary>Fetches a URL's bytes for the remote raw package mode, or null.</summary>
    public static Func<string, byte[]?>? fetchRemote;

    /// <summary>Fetches a URL's bytes without blocking the frame; the callback runs on the main thread later (null on failure).</summary>
    public static Action<string, Action<byte[]?>>? fetchRemoteAsync;

    /// <summary>The default click sound of new buttons, or null when its bundle is not loaded.</summary>
    public static Func<AudioClip?>? defaultClickSound;

    /// <summary>Whether the game's sound is on, and its sound volume.</summary>
    public static Func<bool>? soundEnabled;
    public static Func<float>? soundVolume;

    /// <summary>Plays a one-shot sound through the stage's audio source (clip, volume).</summary>
    public static Action<AudioClip, float>? playSound;

    /// <summary>Loads all assets of a bundle as a UI bundle (bundle, cache seconds, completion (request id, success)) -> request id.</summary>
    public static Func<string, float, Action<int, bool>, int>? loadUIBundle;

    /// <summary>Releases a request made with <see cref="loadUIBundle"/>.</summary>
    public static Action<int>? releaseRequest;

    internal static bool ConfigBool(string key, bool def) => getConfigBool?.Invoke(key, def) ?? def;
    internal static string Config(string key, string def) => getConfig?.Invoke(key, def) ?? def;

    /// <summary>Forgets every hook (tests).</summary>
    public static void Reset()
    {
        getAsset = null;
        getConfigBool = null;
        getConfig = null;
        fetchRemote = null;
        fetchRemoteAsync = null;
        defaultClickSound = null;
        soundEnabled = null;
        soundVolume = null;
        playSound = null;
        loadUIBundle = null;
        releaseRequest = null;
    }
}

/// <summary>Shaders of the UI by name, looked up in the bundles listed here, in order.</summary>
public static class WidgetShaderConfig
{
    public const string GreyShader = "grey";
    public const string BlendShader = "blend";

    public static string[] ShaderBundleArr = ["default.ab", "shader/default.ab", "shader/extra.ab", "shader/standard.ab"];

    /// <summary>The shader of that name from the host's bundles; null when none has it (a warning; the backend then uses its own of that name).</summary>
    public static ShaderAsset? GetShader(string name)
    {
        ShaderAsset? found = null;
        if (UIHost.getAsset != null)
            foreach (var bundle in ShaderBundleArr)
                if ((found = UIHost.getAsset(bundle, name) as ShaderAsset) != null) break;
        if (found == null) EngineLog.LogWarning("WidgetShaderConfig: shader " + name + " not found");
        return found;
    }
}
