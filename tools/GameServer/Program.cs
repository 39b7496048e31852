/*
 * Turns command-line options into a running game server, with a voice file server beside it when
 * asked for. After parsing, the main thread only waits for Ctrl+C or process exit while the
 * servers work on their own threads, then disposes both. The exit code is 0 after a normal stop or
 * help, 1 when the game port cannot be opened and 2 for bad arguments.
 */
using System.Globalization;
using System.Net;
using V3D.GameServer;

// v3dserver [--port N] [--bind ADDRESS] [--mode echo|push|close|close-mid-frame|oversize|stall]
//           [--push-count N] [--push-payload BYTES] [--heartbeat-cmd N] [--count-cmd N] [--push-cmd N]
//           [--voice-port N]   (the voice-message store over HTTP on that port, under /voice/)
var options = new GameServerOptions { Port = 7000, Log = Console.WriteLine };
// Negative means no voice server; 0 lets it pick a free port.
int voicePort = -1;
for (int i = 0; i < args.Length; i++)
{
    // Advances i past the value, so the loop goes on with the next option: for "--port 7001" at
    // index 0, i becomes 1 here and 2 in the loop.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException("missing value after " + args[i]);
    int Int() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
    try
    {
        switch (args[i])
        {
            case "--port": options.Port = Int(); break;
            case "--bind": options.Address = IPAddress.Parse(Next()); break;
            // Without dashes and ignoring case, "close-mid-frame" matches CloseMidFrame.
            case "--mode": options.Mode = Enum.Parse<ServerMode>(Next().Replace("-", ""), ignoreCase: true); break;
            case "--push-count": options.PushCount = Int(); break;
            case "--push-payload": options.PushPayload = Int(); break;
            case "--heartbeat-cmd": options.HeartbeatCmd = Int(); break;
            case "--count-cmd": options.CountCmd = Int(); break;
            case "--push-cmd": options.PushCmd = Int(); break;
            case "--voice-port": voicePort = Int(); break;
            case "-h":
            case "--help":
                Console.WriteLine("v3dserver [--port N] [--bind ADDRESS] [--mode echo|push|close|close-mid-frame|oversize|stall] [--push-count N] [--push-payload BYTES] [--heartbeat-cmd N] [--count-cmd N] [--push-cmd N] [--voice-port N]");
                return 0;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
    {
        Console.Error.WriteLine("v3dserver: " + e.Message);
        return 2;
    }
}

using var done = new ManualResetEventSlim();
// Cancelling the default action keeps the process alive, so the cleanup after the wait can run.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
GameServer server;
try
{
    server = new GameServer(options);
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"v3dserver: cannot listen on {options.Address}:{options.Port}: {e.Message}");
    return 1;
}
// Prints the server's own port, which differs from the option when that was 0.
Console.WriteLine($"v3dserver: listening on {options.Address}:{server.Port} (mode {options.Mode.ToString().ToLowerInvariant()})");
VoiceFileServer? voice = null;
if (voicePort >= 0)
{
    try
    {
        voice = new VoiceFileServer(options.Address, voicePort, log: Console.WriteLine);
        Console.WriteLine($"v3dserver: voice files at {voice.Url}");
    }
    catch (System.Net.HttpListenerException e)
    {
        // The game server carries on without voice files; voice stays null and is skipped at the
        // end.
        Console.Error.WriteLine($"v3dserver: cannot serve voice files on port {voicePort}: {e.Message}");
    }
}
done.Wait();
voice?.Dispose();
server.Dispose();
Console.WriteLine("v3dserver: stopped");
return 0;
