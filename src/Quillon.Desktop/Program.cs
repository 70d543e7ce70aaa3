using System.Diagnostics;
using System.Runtime.InteropServices;
using Quillon.Desktop;
using Quillon.Desktop.Art;
using Quillon.Desktop.Audio;
using Quillon.Desktop.Render;
using Quillon.Platform;
using Quillon.Scenes;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine("Usage: " + DesktopOptions.Usage);
    return 0;
}
var options = DesktopOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine("Usage: " + DesktopOptions.Usage);
    return 2;
}
// Raylib's own messages (file writes, glyph sizes, a missing audio device) are noise here; the game logs what matters.
Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
if (options.ExportArt != null)
{
    ArtExport.Run(options.ExportArt);
    return 0;
}

string dataDir = options.DataDir ?? QuillonPaths.DataDir;
Directory.CreateDirectory(dataDir);

// Without a display the window library would crash the process; say why, in the terminal and in the log, and stop.
if (DisplayCheck.Missing() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    using var logOnly = new Device(new DeviceOptions { Name = "desktop", DataDir = dataDir, ConfigDir = options.ConfigDir, LogToConsole = false });
    logOnly.Log.Line(noDisplay);
    return 1;
}

// Log lines from worker threads wait here until the device can take them on its own thread.
var early = new System.Collections.Concurrent.ConcurrentQueue<string>();
Device? device = null;
int mainThread = Environment.CurrentManagedThreadId;
void Log(string line)
{
    if (device != null && Environment.CurrentManagedThreadId == mainThread)
        device.Log.Line(line);
    else if (device != null)
        device.Post(() => device.Log.Line(line));
    else
        early.Enqueue(line);
}

// A folder named on the command line is used as it is; the user's folder is shared out one per window.
using var windowConfig = options.ConfigDir == null ? WindowConfigFolder.Claim(QuillonPaths.ConfigDir, Log) : null;
string configDir = windowConfig?.Path ?? options.ConfigDir!;
Directory.CreateDirectory(configDir);

// The first screen's pictures are drawn on worker threads while the window opens.
var textures = new TextureStore(Log);
textures.Prepare(LoginScene.IntroArt);

// The game's server: --server, else the embedded one on loopback (also published as QUILLON_SERVER).
await using var server = options.Server == null ? EmbeddedServer.Start(dataDir, options.EmbeddedPort, Log) : null;
string serverBase = options.Server ?? server!.BaseAddress;
Environment.SetEnvironmentVariable("QUILLON_SERVER", serverBase);

var audio = new RaylibAudio(Log);
var gameClock = new WindowClock();
// A screenshot run draws the same picture every time: a fixed seed, and game time stepped by whole frames (DesktopHost).
int? seed = options.Screenshot != null ? 1 : null;
device = new Device(new DeviceOptions
{
    Name = "desktop",
    DataDir = dataDir,
    ConfigDir = configDir,
    Audio = audio,
    Clock = gameClock,
    Seed = seed,
    AnswerTimeout = options.AnswerTimeout,
});
using var transport = new Quillon.Platform.Web.HttpWebTransport(connectTimeout: options.ConnectTimeout);
Quillon.Platform.Web.WebTransport.Use(device, transport);
while (early.TryDequeue(out var line))
    device.Log.Line(line);
using (var host = new DesktopHost(options, textures, audio))
{
    // Ctrl+C or a termination request closes the game the way closing its window does (settings saved, server stopped).
    void Quit(PosixSignalContext context)
    {
        context.Cancel = true;
        host.RequestQuit();
    }
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Quit);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Quit);
    host.FirstFrameShown += () =>
    {
        device.Log.Line($"First frame shown {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start");
        // A worker may have logged just as the device appeared.
        while (early.TryDequeue(out var late))
            device.Log.Line(late);
    };
    using (device.Enter())
    {
        Quillon.Account.WebApi.ServerBaseAddress = serverBase;
        LoginScene.Register();
        MenuScene.Register();
        GameScene.Register();
        if (!QuickPlay.TryStart(options.Rest, device) && !SearchLaunch.TryStart(options.Rest, device, server?.Ready)
            && !MenuLaunch.TryStart(options.Rest, device, server?.Ready) && !ReplayFileLaunch.TryStart(options.Rest, device))
            device.Scenes.LoadScene(LoginScene.Name);
    }
    gameClock.Start();
    host.Run(device);
}
device.Dispose();
return 0;
