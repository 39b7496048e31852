using System.Collections;
using System.Text.Unicode;
using System.Text;
using V3D.Engine;
using V3D.Lua;

namespace V3D.Client;

/// <summary>
/// One HTTP GET or POST per call, run as a routine on the root component: the body or the error text
/// comes back through one of two callbacks, exactly once. The URL is sent as given; nothing is added,
/// nothing retried. A request that cannot be created or sent fails through the failure callback on
/// the next frame; a request whose Lua state closed before it ended calls nothing.
/// </summary>
public static class HttpRequest
{
    public delegate void HttpSuccessCallBack(byte[] data);
    public delegate void HttpFailCallBack(string msg);
    public delegate void HttpLuaCallBack(string str, byte[]? data);

    /// <summary>Seconds a request without its own timeout (or with one of 0 or less) may take.</summary>
    public const int DefaultTimeout = 10;

    /// <summary>Client configuration key: largest response body in bytes (default <see cref="DefaultMaxBodyBytes"/>).</summary>
    public const string MaxBodyConfigKey = "HttpMaxBodyBytes";

    public const int DefaultMaxBodyBytes = 32 * 1024 * 1024;

    // ---- the scripts' forms

    public static void CreateGetRequest(string url, LuaFunction successCallBack, LuaFunction failCallBack)
    {
        var h = new LuaHolder(successCallBack, failCallBack);
        CreateGetRequest(url, h.AdaptLuaSuccess, h.AdaptLuaFail);
    }

    public static void CreatePostRequest(string url, WebForm form, LuaFunction successCallBack, LuaFunction failCallBack)
    {
        var h = new LuaHolder(successCallBack, failCallBack);
        CreatePostRequest(url, form, h.AdaptLuaSuccess, h.AdaptLuaFail);
    }

    public static void CreateGetRequestExtend(string url, LuaFunction successCallBack, LuaFunction failCallBack, int timeout)
    {
        var h = new LuaHolder(successCallBack, failCallBack);
        CreateGetRequestExtend(url, h.AdaptLuaSuccess, h.AdaptLuaFail, timeout);
    }

    public static void CreatePostRequestExtend(string url, WebForm form, LuaFunction successCallBack, LuaFunction failCallBack, int timeout)
    {
        var h = new LuaHolder(successCallBack, failCallBack);
        CreatePostRequestExtend(url, form, h.AdaptLuaSuccess, h.AdaptLuaFail, timeout);
    }

    // ---- client code's forms

    [LuaHide]
    public static void CreateGetRequest(string url, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Start(CreateGetRequestItor(url, successCallBack, failCallBack), failCallBack);

    [LuaHide]
    public static void CreatePostRequest(string url, WebForm form, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Start(CreatePostRequestItor(url, form, successCallBack, failCallBack), failCallBack);

    [LuaHide]
    public static void CreateGetRequestExtend(string url, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack, int timeout) =>
        Start(CreateGetRequestItorExtend(url, successCallBack, failCallBack, timeout), failCallBack);

    [LuaHide]
    public static void CreatePostRequestExtend(string url, WebForm form, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack, int timeout) =>
        Start(CreatePostRequestItorExtend(url, form, successCallBack, failCallBack, timeout), failCallBack);

    // ---- routine builders: the routine, unstarted

    public static IEnumerator CreateGetRequestItor(string url, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Run(() => WebRequest.Get(url), DefaultTimeout, successCallBack, failCallBack);

    public static IEnumerator CreatePostRequestItor(string url, WebForm form, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack) =>
        Run(() => WebRequest.Post(url, form), DefaultTimeout, successCallBack, failCallBack);

    public static IEnumerator CreateGetRequestItorExtend(string url, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack, int timeout) =>
        Run(() => WebRequest.Get(url), timeout, successCallBack, failCallBack);

    public static IEnumerator CreatePostRequestItorExtend(string url, WebForm form, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack, int timeout) =>
        Run(() => WebRequest.Post(url, form), timeout, successCallBack, failCallBack);

    static void Start(IEnumerator routine, HttpFailCallBack failCallBack)
    {
        ArgumentNullException.ThrowIfNull(failCallBack);
        var start = AppInterface.StartRoutine;
        if (start == null)
        {
            // No root component to run on: nothing will ever step the routine.
            failCallBack("HttpRequest: no root component to run the request on");
            return;
        }
        start(routine);
    }

    static IEnumerator Run(Func<WebRequest> create, int timeout, HttpSuccessCallBack successCallBack, HttpFailCallBack failCallBack)
    {
        var (request, sent, error) = Send(create, timeout);
        if (error != null)
        {
            // A request that could not be sent fails on the next frame, as any other failure.
            yield return null;
            failCallBack(error);
            yield break;
        }
        try
        {
            yield return sent;
            if (request!.Error != null) failCallBack(request.Error);
            else successCallBack(request.Body ?? []);
        }
        finally
        {
            request!.Dispose();
        }
    }

    static (WebRequest?, AsyncOperation?, string?) Send(Func<WebRequest> create, int timeout)
    {
        WebRequest? request = null;
        try
        {
            request = create();
            request.Timeout = timeout > 0 ? timeout : DefaultTimeout;
            request.MaxBodyBytes = GameConfig.GetClientConfigInt(MaxBodyConfigKey, DefaultMaxBodyBytes);
            return (request, request.Send(), null);
        }
        catch (Exception e)
        {
            request?.Dispose();
            EngineLog.LogWarning("HttpRequest: " + e.Message);
            return (null, null, e.Message);
        }
    }

    /// <summary>The script's two functions and the adapters that call them.</summary>
    sealed class LuaHolder
    {
        readonly LuaFunction successCallBack;
        readonly LuaFunction failCallBack;

        public LuaHolder(LuaFunction success, LuaFunction fail)
        {
            successCallBack = success ?? throw new ArgumentNullException(nameof(success));
            failCallBack = fail ?? throw new ArgumentNullException(nameof(fail));
        }

        // Valid UTF-8 is its own text: the same bytes go to Lua twice, without decoding and encoding again.
        public void AdaptLuaSuccess(byte[] data)
        {
            if (!IsAlive(successCallBack)) return;
            if (Utf8.IsValid(data)) successCallBack.Call(data, data);
            else successCallBack.ToDelegate<HttpLuaCallBack>()(Encoding.UTF8.GetString(data), data);
        }

        public void AdaptLuaFail(string msg)
        {
            if (IsAlive(failCallBack)) failCallBack.ToDelegate<HttpLuaCallBack>()(msg, null);
        }

        static bool IsAlive(LuaFunction f)
        {
            if (f.IsAlive) return true;
            EngineLog.Log("HttpRequest: the callback's Lua state has closed; the result is dropped");
            return false;
        }
    }
}
