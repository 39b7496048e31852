/*
 * Simulates a publisher's login, payment and media-picker service for a host activity. Install
 * registers the callable functions on the activity; those with an outcome go through Later, which
 * fixes success or failure at once and queues the work. A single thread in Run takes the queue in
 * order, waits out the latency and sends the resulting message, so an earlier request finishes
 * before a later one starts. Other functions answer directly or record their arguments in
 * LastSent.
 */
using System.Collections.Concurrent;

namespace V3D.Sdk;

/// <summary>
/// The publisher's login and payment service behind the activity. Its functions return at once; the work
/// runs on the service's own thread, takes <see cref="Latency"/>, and the outcome comes back later as a
/// host message ("LoginSuccess#account", "PurchaseFail", ...). Outcomes can be scripted.
/// </summary>
public sealed class PublisherSdk : IDisposable
{
    public const string Tag = "mavrel";

    readonly HostActivity _activity;
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    /// <summary>
    /// Scripted results per function name, used up in the order they were added.
    /// </summary>
    readonly ConcurrentDictionary<string, ConcurrentQueue<bool>> _outcomes = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts queued and running work; raised before the item is added, so the worker cannot lower
    /// it first.
    /// </summary>
    int _pending;

    public PublisherSdk(HostActivity activity, string galleryFolder)
    {
        _activity = activity;
        GalleryFolder = galleryFolder;
        _thread = new Thread(Run) { IsBackground = true, Name = "publisher sdk" };
        _thread.Start();
        Install();
    }

    /// <summary>How long each request takes on the service's thread.</summary>
    public TimeSpan Latency { get; set; } = TimeSpan.FromMilliseconds(30);

    public string Account { get; set; } = "player001";
    public string AuthCode { get; set; } = "code-7f3a";

    /// <summary>The channel id the service reports after "SyncDitchIDFromSDK"; null: it has none and says false.</summary>
    public string? ChannelId { get; set; } = "10086";

    public int NotchHeight { get; set; }

    /// <summary>Where picked photos and videos are; cropped photos are written here.</summary>
    public string GalleryFolder { get; }

    /// <summary>The role data the game last sent ("CallSDKSendData", "CallSetRoleInfo", "CallSetUID").</summary>
    public ConcurrentDictionary<string, object?[]> LastSent { get; } = new(StringComparer.Ordinal);

    public bool LoggedIn { get; private set; }

    /// <summary>The next request of that function ("CallSDKLogin", "CallSDKPay", "openPhoto"...) fails (false) or succeeds (true).</summary>
    public void ScriptOutcome(string function, bool success) =>
        _outcomes.GetOrAdd(function, _ => new ConcurrentQueue<bool>()).Enqueue(success);

    /// <summary>Waits until every request made so far has answered (tests and benchmarks).</summary>
    public void WaitIdle()
    {
        // Queues a marker behind the existing requests; as the queue is served in order, their
        // messages have been sent by the time it runs. Calling this on the service's own thread
        // would wait forever.
        var done = new ManualResetEventSlim();
        Interlocked.Increment(ref _pending);
        _work.Add(done.Set);
        done.Wait();
    }

    public int Pending => Volatile.Read(ref _pending);

    /// <summary>
    /// Success is the default, both for a function never scripted and for one whose script has run
    /// out: after a single scripted false, three requests yield false, true, true.
    /// </summary>
    bool Outcome(string function) => !_outcomes.TryGetValue(function, out var q) || !q.TryDequeue(out var ok) || ok;

    void Later(string function, Func<bool, string?> answer)
    {
        // Drawn on the calling thread, so scripted outcomes match the order of the calls rather
        // than the time the work runs.
        bool ok = Outcome(function);
        Interlocked.Increment(ref _pending);
        _work.Add(() =>
        {
            // Latency is read when the work runs, so a change also affects requests already
            // waiting.
            if (Latency > TimeSpan.Zero) Thread.Sleep(Latency);
            var message = answer(ok);
            // A null answer means that the host hears nothing, as when a photo pick fails.
            if (message != null) _activity.SendMessage(message);
        });
    }

    static Type[] Strings(int n) => Enumerable.Repeat(typeof(string), n).ToArray();

    void Install()
    {
        var a = _activity;
        a.AddMethod("GetSDKTag", [], _ => Tag);
        a.AddMethod("SyncDitchIDFromSDK", [], _ =>
        {
            var id = ChannelId;
            if (id == null) return false;
            // The id is captured at the call, so a later change of ChannelId does not alter this
            // answer. The outcome is ignored here.
            Later("SyncDitchIDFromSDK", _ => "SyncDitchID#" + id);
            return true;
        });
        a.AddMethod("GetNotchHeight", [], _ => NotchHeight);

        a.AddMethod("CallSDKLogin", [], _ =>
        {
            Later("CallSDKLogin", ok =>
            {
                // A failed login also ends an earlier session, whereas a failed logout leaves the
                // state as it was.
                LoggedIn = ok;
                return ok ? "LoginSuccess#" + Account : "LoginFail";
            });
            return null;
        });
        a.AddMethod("CallSDKLogout", [], _ =>
        {
            Later("CallSDKLogout", ok =>
            {
                if (ok) LoggedIn = false;
                return ok ? "LogoutSuccess" : "LogoutFail";
            });
            return null;
        });
        a.AddMethod("CallSDKPay", [typeof(string), typeof(string), typeof(int), typeof(int), typeof(string)], args =>
        {
            int price = (int)args[2]!, count = (int)args[3]!;
            // LoggedIn is checked when the payment runs, not when it is requested, so a payment
            // made right after a login call sees that login's result.
            Later("CallSDKPay", ok => ok && LoggedIn && price > 0 && count > 0 ? "PurchaseSuccess" : "PurchaseFail");
            return null;
        });
        a.AddMethod("CallSDKExit", [], _ =>
        {
            Later("CallSDKExit", ok => ok ? "QuitGame" : null);
            return null;
        });
        a.AddMethod("CallSDKShowMenu", [], _ => null);
        a.AddMethod("CallSDKHideMenu", [], _ => null);
        a.AddMethod("CallSdkShowProhibit", [], _ => null);
        // The recorders keep the latest arguments under the function's name, replacing earlier
        // ones, and send no message.
        a.AddMethod("CallSDKSendData", [typeof(int), .. Strings(6)], args => LastSent["CallSDKSendData"] = args);
        a.AddMethod("CallSetUID", Strings(1), args => LastSent["CallSetUID"] = args);
        a.AddMethod("CallSetRoleInfo", Strings(6), args => LastSent["CallSetRoleInfo"] = args);

        a.AddMethod("openQuince", [typeof(string), typeof(int), .. Strings(7)], args => LastSent["openQuince"] = args);
        a.AddMethod("openGameAssistantCustomerService", [], _ => null);
        a.AddMethod("registerGameAssistantCustomerService", Strings(1), args =>
        {
            Later("registerGameAssistantCustomerService", ok => "RegisterCustomerService#" + (ok ? "1" : "0"));
            return null;
        });
        a.AddMethod("unRegisterGameAssistantCustomerService", [], _ => null);

        var picker = new[] { typeof(string), typeof(string), typeof(int), typeof(int), typeof(int), typeof(int) };
        a.AddMethod("openPhoto", picker, args => Pick("openPhoto", args));
        a.AddMethod("openCamera", picker, args => Pick("openCamera", args));
        a.AddMethod("openVideo", Strings(1), _ =>
        {
            Later("openVideo", ok =>
            {
                if (!ok || !Directory.Exists(GalleryFolder)) return null;
                // The ordinal sort makes the choice repeatable: with a.mp4 and b.mp4 present,
                // a.mp4 is reported. An empty gallery sends nothing.
                var video = Directory.EnumerateFiles(GalleryFolder, "*.mp4").Order(StringComparer.Ordinal).FirstOrDefault();
                return video == null ? null : "Video#" + video;
            });
            return null;
        });
    }

    /// <summary>A photo pick: writes an outputX × outputY picture named after the photo into the gallery, then "ImageCrop#name".</summary>
    object? Pick(string function, object?[] args)
    {
        var name = (string)args[0]!;
        int w = (int)args[4]!, h = (int)args[5]!;
        // The checks run on the caller's thread before Later, so a bad name or size throws to the
        // caller and uses up no scripted outcome.
        if (!AlbumNames.IsPlainName(name)) throw new ArgumentException("photo name \"" + name + "\" is not a plain file name");
        if (w <= 0 || h <= 0 || w > 4096 || h > 4096) throw new ArgumentException($"output size {w}x{h} is outside 1..4096");
        Later(function, ok =>
        {
            if (!ok) return null;
            Directory.CreateDirectory(GalleryFolder);
            // The 4096 limit keeps this within an int: 4096 * 4096 * 3 = 50,331,648.
            var pixels = new byte[w * h * 3];
            for (int i = 0; i < pixels.Length; i += 3)
            {
                int x = i / 3 % w, y = i / 3 / w;
                // Red rises from left to right and green from top to bottom; at width 4 the red
                // values are 0, 63, 127 and 191.
                pixels[i] = (byte)(255 * x / w);
                pixels[i + 1] = (byte)(255 * y / h);
                pixels[i + 2] = 160;
            }
            File.WriteAllBytes(Path.Combine(GalleryFolder, name + ".png"), ImageFiles.EncodePng(pixels, w, h, 3));
            return "ImageCrop#" + name;
        });
        return null;
    }

    void Run()
    {
        foreach (var work in _work.GetConsumingEnumerable())
        {
            // An exception is logged and the loop goes on, so one failed request does not stop the
            // service. The finally lowers the count even then, though no message was sent.
            try { work(); }
            catch (Exception e) { Console.Error.WriteLine("publisher sdk: " + e.Message); }
            finally { Interlocked.Decrement(ref _pending); }
        }
    }

    public void Dispose()
    {
        // Ends the loop in Run once the queue is empty. Join thus waits for the requests still
        // queued, latency included, and must not be called from the service's own thread.
        _work.CompleteAdding();
        _thread.Join();
    }
}
