/*
 * Runs Lua scripts that make HTTP requests and checks what their callbacks receive, using real
 * servers on the local machine. A Lua chunk defines helpers that append an entry to the global
 * table "calls" when a callback runs, and the C# side reads that table back as records. Requests
 * advance only while engine frames are stepped, so a test starts a request, pumps frames until a
 * condition holds, then asserts. The servers are shared by the whole class, while the script
 * state, the root object and the routine list are new for each test. Static hooks and the body
 * limit are put back on disposal.
 */
using System.Text;
using V3D.Client.Tests.Script;
using V3D.Client.Tests.Tools;
using V3D.Engine;
using V3D.Lua;
using V3D.Tests.Download;

namespace V3D.Client.Tests.Service;

/// <summary>nginx serving fixture files and the in-process loopback server, started once for the class.</summary>
public sealed class HttpServers : IDisposable
{
    public readonly DownloadServer Nginx = new();
    public readonly LoopbackServer Loopback = new();
    public static readonly byte[] BadUtf8 = [0x6F, 0x6B, 0xFF, 0xFE, 0x20, 0xC3, 0x28, 0xE2, 0x82];
    /// <summary>
    /// The length matters to the body limit test: a limit of 4999 must reject this body and 5000
    /// must accept it.
    /// </summary>
    public static readonly byte[] Big = new byte[5000];

    public HttpServers()
    {
        Nginx.Put("hello.txt", Encoding.UTF8.GetBytes("hello, wörld\n"));
        Nginx.Put("empty.txt", []);
        Nginx.Put("bad-utf8.bin", BadUtf8);
        // The array is filled before it is handed to the server, so the served body is the one
        // tests compare with. The fixed seed keeps the content repeatable.
        new Random(7).NextBytes(Big);
        Nginx.Put("big.bin", Big);
    }

    public void Dispose()
    {
        Nginx.Dispose();
        Loopback.Dispose();
    }
}

/// <summary>Requests made by scripts through V3DClient.HttpRequest, against real servers on loopback.</summary>
public sealed class HttpRequestTests : IClassFixture<HttpServers>, IDisposable
{
    sealed class Root : ScriptComponent { }

    /// <summary>
    /// The function record returns a success and a failure closure that share one name. Bodies are
    /// kept as hex so that arbitrary bytes can be compared as plain text. The parentheses around
    /// gsub drop its second result, the match count. An empty string is true in Lua, so an empty
    /// body gives "" and only a missing one gives nil. The flag "second" tells whether the callback
    /// got a second argument at all.
    /// </summary>
    const string App = """
        calls = {}
        local function hex(s)
          return s and (s:gsub(".", function(c) return string.format("%02x", c:byte()) end)) or nil
        end
        local function record(name)
          return function(text, bytes)
            calls[#calls + 1] = { name = name, ok = true, text = text, hex = hex(bytes), second = bytes ~= nil }
          end, function(err, second)
            calls[#calls + 1] = { name = name, ok = false, text = err, second = second ~= nil }
          end
        end
        function get(name, url, timeout)
          local ok, fail = record(name)
          if timeout then V3DClient.HttpRequest.CreateGetRequestExtend(url, ok, fail, timeout)
          else V3DClient.HttpRequest.CreateGetRequest(url, ok, fail) end
        end
        function post(name, url, fields, timeout)
          local form = WebForm()
          for _, f in ipairs(fields) do
            if f[3] then form:AddBinaryData(f[1], f[2], f[3], "application/octet-stream") else form:AddField(f[1], f[2]) end
          end
          local ok, fail = record(name)
          if timeout then V3DClient.HttpRequest.CreatePostRequestExtend(url, form, ok, fail, timeout)
          else V3DClient.HttpRequest.CreatePostRequest(url, form, ok, fail) end
        end
        return {}
        """;

    readonly HttpServers _servers;
    readonly ScriptFixture _f = new();
    readonly Root _root;
    /// <summary>
    /// Collects the routines that requests start, so a test can stop one midway or check that it
    /// has ended.
    /// </summary>
    readonly List<Routine> _routines = new();

    public HttpRequestTests(HttpServers servers)
    {
        _servers = servers;
        _f.App(App);
        _root = new SceneObject("_AppRoot").AddComponent<Root>();
        // Requests start their routines through this static hook, so it must be set before a
        // script makes one. Running them on the test's own root lets StopRoutine discard them
        // later.
        AppInterface.StartRoutine = e =>
        {
            var r = _root.StartRoutine(e);
            _routines.Add(r);
            return r;
        };
    }

    public void Dispose()
    {
        // The hook captures this test's root and list, so leaving it set would tie later code to a
        // finished test.
        AppInterface.StartRoutine = null;
        // The body limit test lowers this setting, which is static and would otherwise carry over
        // into the next test.
        GameConfig.SetClientConfig(HttpRequest.MaxBodyConfigKey, HttpRequest.DefaultMaxBodyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        _f.Dispose();
    }

    string Nginx(string path) => _servers.Nginx.BaseUrl + path;
    string Loop(string path) => _servers.Loopback.BaseUrl + path;

    sealed record Call(string Name, bool Ok, string Text, string? Hex, bool Second);

    /// <summary>
    /// Takes a fresh snapshot of the Lua table on each call. Lua arrays start at 1 and the loop
    /// ends at the first index without a table, so no callbacks gives an empty list.
    /// </summary>
    List<Call> Calls()
    {
        var list = new List<Call>();
        var calls = (LuaTable)_f.Global("calls")!;
        for (int i = 1; calls[i] is LuaTable t; i++)
            list.Add(new Call((string)t["name"]!, (bool)t["ok"]!, (string)t["text"]!, t["hex"] as string, (bool)t["second"]!));
        return list;
    }

    void Lua(string chunk) => _f.State.DoString(chunk);

    // Steps frames (the clock stands still) until the condition holds; the transfers need real time.
    void Pump(Func<bool> done, string what)
    {
        // Allows up to 5000 frames with a sleep of at least 1 ms between them, so a stuck transfer
        // fails after some seconds instead of hanging. The condition is evaluated several times
        // per round and must have no side effects.
        for (int i = 0; i < 5000 && !done(); i++)
        {
            EngineLoop.Step();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>
    /// The count is the total since the test began, not the number of new callbacks, so a second
    /// wait in a test asks for 2.
    /// </summary>
    void PumpCalls(int count) => Pump(() => Calls().Count >= count, count + " callbacks");

    static string Hex(byte[] b) => Convert.ToHexStringLower(b);

    [Theory]
    [InlineData("hello.txt", true, "hello, wörld\n")]
    [InlineData("empty.txt", true, "")]
    [InlineData("missing.txt", false, "HTTP 404 Not Found")]
    [InlineData("error500/x", false, "HTTP 500 Internal Server Error")]
    public void A_get_calls_exactly_one_callback_with_the_body_or_the_status_text(string path, bool ok, string text)
    {
        Lua($"get('r', '{Nginx(path)}')");
        // Checked before any frame is stepped: a callback must not run inside the call that makes
        // the request.
        Assert.Empty(Calls());
        PumpCalls(1);
        // Extra frames give a wrongly repeated callback the chance to show up before Single is
        // asserted.
        for (int i = 0; i < 5; i++) EngineLoop.Step();
        var call = Assert.Single(Calls());
        Assert.Equal(ok, call.Ok);
        Assert.Equal(text, call.Text);
        // success: (text, bytes); failure: (error, nil)
        Assert.Equal(ok, call.Second);
        if (ok) Assert.Equal(Hex(Encoding.UTF8.GetBytes(text)), call.Hex);
        Assert.Equal(0, WebRequest.InFlightCount);
    }

    [Fact]
    public void Invalid_utf8_arrives_as_the_exact_bytes_curl_gets_and_as_text_with_replacement_characters()
    {
        var url = Nginx("bad-utf8.bin");
        using var dir = new TempDir();
        // An independent client fetches the same URL, giving a reference for the raw bytes that
        // doesn't depend on the engine's own reading.
        DebianTool.Ok("curl", dir.Path, "-s", "-o", dir["curl.bin"], url);
        Lua($"get('r', '{url}')");
        PumpCalls(1);
        var call = Assert.Single(Calls());
        Assert.True(call.Ok);
        Assert.Equal(Hex(File.ReadAllBytes(dir["curl.bin"])), call.Hex);
        Assert.Equal(Encoding.UTF8.GetString(HttpServers.BadUtf8), call.Text);
        // Proves that the fixture really is invalid UTF-8. With valid bytes the comparison above
        // would hold without testing replacement.
        Assert.Contains('\uFFFD', call.Text);
    }

    [Fact]
    public void A_body_past_the_configured_cap_fails_with_a_clear_error_and_one_within_it_passes()
    {
        // One byte less than the 5000 byte body. Both the plain and the chunked path must fail
        // with the same message.
        GameConfig.SetClientConfig(HttpRequest.MaxBodyConfigKey, "4999");
        Lua($"get('over', '{Nginx("big.bin")}')");
        Lua($"get('chunked', '{Nginx("chunked/big.bin")}')");
        PumpCalls(2);
        Assert.All(Calls(), c => Assert.Equal("response body exceeds the limit of 4999 bytes", c.Text));
        // The limit is inclusive: 5000 bytes pass at a limit of 5000. The result is read at index
        // 2 because the two failures come first in the table.
        GameConfig.SetClientConfig(HttpRequest.MaxBodyConfigKey, "5000");
        Lua($"get('fits', '{Nginx("big.bin")}')");
        PumpCalls(3);
        Assert.Equal(Hex(HttpServers.Big), Calls()[2].Hex);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x", "only http and https")]
    [InlineData("file:///etc/passwd", "only http and https")]
    [InlineData("not a url", "not an absolute URL")]
    public void A_request_that_cannot_be_created_fails_on_the_next_frame_not_inside_the_call(string url, string error)
    {
        Lua($"get('bad', '{url}')");
        Assert.Empty(Calls());
        // A single step rather than Pump, since the failure must arrive on the very next frame
        // without waiting for any transfer.
        EngineLoop.Step();
        var call = Assert.Single(Calls());
        Assert.False(call.Ok);
        Assert.Contains(error, call.Text);
        Assert.False(call.Second);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // FreePort closes its listener before returning, so the port is expected to have nobody
        // listening and the connection is refused.
        Lua($"get('refused', 'http://127.0.0.1:{LoopbackServer.FreePort()}/x')");
        PumpCalls(1);
        var call = Assert.Single(Calls());
        Assert.False(call.Ok);
        Assert.StartsWith("network error: ", call.Text);
    }

    /// <summary>
    /// Without a timeout the plain call is used and 10 s applies. A positive value is taken as
    /// given, while 0 and -5 fall back to 10 s.
    /// </summary>
    [Theory]
    [InlineData(null, 10)]
    [InlineData(30, 30)]
    [InlineData(0, 10)]
    [InlineData(-5, 10)]
    public void A_stalled_request_fails_when_its_timeout_has_passed_on_the_engine_clock(int? timeout, int expected)
    {
        // The server and its list of seen requests outlive a single test, so a unique name keeps
        // this case from matching or releasing another one's request.
        var name = "stall" + Guid.NewGuid().ToString("N");
        Lua(timeout is int t ? $"get('s', '{Loop("hold/" + name)}', {t})" : $"get('s', '{Loop("hold/" + name)}')");
        // Makes sure the request is really stalled at the server before time moves. The engine
        // clock stands still during this wait, so none of the timeout is used up.
        Pump(() => _servers.Loopback.Seen.Any(s => s.Path.EndsWith(name, StringComparison.Ordinal)), "the server to see the request");
        // For a timeout of 10 the clock first reaches 9.95 s, where nothing may have failed, and
        // then 10.05 s, where one frame must report the timeout.
        _f.Clock.Advance(expected - 0.05);
        for (int i = 0; i < 3; i++) EngineLoop.Step();
        Assert.Empty(Calls());
        _f.Clock.Advance(0.1);
        EngineLoop.Step();
        var call = Assert.Single(Calls());
        Assert.False(call.Ok);
        Assert.Equal($"request timed out after {expected} s", call.Text);
        // The answer coming after the timeout changes nothing.
        _servers.Loopback.Release(name);
        // The released answer travels in real time, so the frames are spaced by short sleeps to
        // let it arrive.
        for (int i = 0; i < 50; i++) { EngineLoop.Step(); Thread.Sleep(1); }
        Assert.Single(Calls());
        Assert.Equal(0, WebRequest.InFlightCount);
    }

    [Fact]
    public void Callbacks_come_in_the_order_the_answers_arrive()
    {
        var name = "first" + Guid.NewGuid().ToString("N");
        // The first request is held by the server while the second can finish at once, so
        // completion order is the reverse of request order.
        Lua($"get('first', '{Loop("hold/" + name)}') get('second', '{Nginx("hello.txt")}')");
        PumpCalls(1);
        Assert.Equal("second", Calls()[0].Name);
        _servers.Loopback.Release(name);
        PumpCalls(2);
        Assert.Equal(["second", "first"], Calls().Select(c => c.Name));
        Assert.Equal(name, Calls()[1].Text);
    }

    [Fact]
    public void Post_sends_the_form_url_encoded_or_as_multipart_and_adds_nothing_else()
    {
        // A space is sent as %20, not as a plus sign, and "ü" becomes its two UTF-8 bytes, %C3%BC.
        // The doubled braces are C# escapes for single Lua braces.
        Lua($"post('fields', '{Loop("echo")}', {{ {{'name', 'a b&c=d'}}, {{'ü', '1'}} }})");
        PumpCalls(1);
        Assert.Equal("name=a%20b%26c%3Dd&%C3%BC=1", Calls()[0].Text);
        // Takes the last match because earlier tests may have left "/echo" entries in the shared
        // list.
        var seen = _servers.Loopback.Seen.Last(s => s.Path == "/echo");
        Assert.Equal("POST", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);

        // The third element makes the helper add binary data, which switches the form to
        // multipart. Lua reads the escapes as the three bytes 0, 1 and 2. The final 5 selects the
        // variant with a timeout.
        Lua($"post('file', '{Loop("echo")}', {{ {{'id', '7'}}, {{'blob', '\\0\\1\\2', 'b.bin'}} }}, 5)");
        PumpCalls(2);
        seen = _servers.Loopback.Seen.Last(s => s.Path == "/echo");
        Assert.StartsWith("multipart/form-data; boundary=", seen.ContentType);
        // Latin-1 maps each byte to one character, so a body with binary parts can be searched as
        // a string without loss.
        var body = Encoding.Latin1.GetString(seen.Body);
        Assert.Contains("Content-Disposition: form-data; name=\"id\"\r\n", body);
        Assert.Contains("name=\"blob\"; filename=\"b.bin\"\r\nContent-Type: application/octet-stream\r\n\r\n\0\u0001\u0002\r\n", body);
        Assert.Equal(Hex(seen.Body), Calls()[1].Hex);
    }

    [Fact]
    public void The_url_goes_out_as_the_script_gives_it()
    {
        // A client that normalised the URL would collapse the dot segments and could turn %41 into
        // "A". The path matches no route of the server, so the callback reports a failure, and
        // only the raw URL recorded there matters.
        Lua($"get('raw', '{Loop("echo/./a/../echo?q=%2F%41&x=1")}')");
        PumpCalls(1);
        Assert.Contains(_servers.Loopback.Seen, s => s.RawUrl == "/echo/./a/../echo?q=%2F%41&x=1");
    }

    [Fact]
    public void Raw_bytes_post_with_their_content_type()
    {
        // Uses WebRequest directly, without a script or routine, so the test itself must poll the
        // operation and dispose the request after reading its results.
        var request = WebRequest.Post(Loop("echo"), [1, 2, 3, 0xFF], "application/x-thing");
        var op = request.Send();
        Pump(() => op.IsDone, "the post");
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3, 0xFF }, request.Body);
        Assert.Equal("application/x-thing", _servers.Loopback.Seen.Last(s => s.Path == "/echo").ContentType);
        request.Dispose();
    }

    [Fact]
    public void A_request_in_flight_across_a_restart_calls_nothing_in_the_closed_state()
    {
        var name = "restart" + Guid.NewGuid().ToString("N");
        Lua($"get('old', '{Loop("hold/" + name)}')");
        Pump(() => _servers.Loopback.Seen.Any(s => s.Path.EndsWith(name, StringComparison.Ordinal)), "the server to see the request");
        // Stopping closes the Lua state that owns the callbacks while the server still holds the
        // answer. The release comes only after the restart, so the answer finds the old state
        // gone.
        _f.Host.Stop();
        _f.Host.Start();
        _servers.Loopback.Release(name);
        Pump(() => WebRequest.InFlightCount == 0, "the request to end");
        EngineLoop.Step();
        Assert.DoesNotContain(_f.Errors, e => e.Contains("closed", StringComparison.Ordinal));
        // The dropped callback must be noted as information and not as an error.
        Assert.Contains(_f.Infos, i => i.Contains("Lua state has closed", StringComparison.Ordinal));
    }

    [Fact]
    public void A_routine_discarded_while_it_waits_releases_its_request_and_calls_nothing()
    {
        var name = "discard" + Guid.NewGuid().ToString("N");
        Lua($"get('gone', '{Loop("hold/" + name)}')");
        // The request counts as in flight as soon as the script call returns, before any frame.
        Assert.Equal(1, WebRequest.InFlightCount);
        _root.StopRoutine(_routines.Single());
        // No frame is stepped after StopRoutine, so discarding the routine must release the
        // request immediately.
        Assert.Equal(0, WebRequest.InFlightCount);
        _servers.Loopback.Release(name);
        for (int i = 0; i < 50; i++) { EngineLoop.Step(); Thread.Sleep(1); }
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_script_error_in_a_callback_is_routed_and_the_request_still_released()
    {
        // The success callback throws on purpose. The request must still be released and its
        // routine ended by the time the error has been logged.
        Lua($"V3DClient.HttpRequest.CreateGetRequest('{Nginx("hello.txt")}', function() error('boom in callback') end, function() end)");
        Pump(() => _f.Errors.Any(e => e.Contains("boom in callback", StringComparison.Ordinal)), "the routed error");
        Assert.Equal(0, WebRequest.InFlightCount);
        Assert.All(_routines, r => Assert.False(r.IsRunning));
    }
}
