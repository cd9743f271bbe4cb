using Stopwatch = System.Diagnostics.Stopwatch;
using Corvane.Host;
using Engine;

var options = HostOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine("Host: " + error);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}

if (options.help)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}

Debug.SetMainThread();
Debug.AddSink(new ConsoleLogSink());
Application.version = typeof(ClientScene).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
ResourceFolder.root = options.resources ?? HostPaths.DefaultResources();
SettingsStore.Open(options.devServer ? null : options.settings ?? Path.Combine(Application.persistentDataPath, "settings.json"));
if (options.developer) Corvane.Resources.Config.GmEnable = true;
if (options.battery is { } battery) Engine.UI.SystemInfo.batteryLevel = battery;
if (options.mobile) Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
// The developer server outlives the run; disposing it at the end stops it.
using var dev = options.devServer ? DevServerRun.Start((options.seconds ?? 3600) + 30, options.newPlayer) : null;

var stop = false;
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop = true;
};

ClientScene.Load();
dev?.PointServerChoice();

var clock = Stopwatch.StartNew();
var last = clock.Elapsed.TotalSeconds;
var frames = 0;
double? walkDoneAt = null;
while (!stop)
{
    if (options.frames is { } maxFrames && frames >= maxFrames) break;
    if (options.seconds is { } maxSeconds && clock.Elapsed.TotalSeconds >= maxSeconds) break;
    // A developer-server run ends a second after its walk, so the last screen's replies land.
    if (dev is { walk.finished: true }) walkDoneAt ??= clock.Elapsed.TotalSeconds;
    if (walkDoneAt is { } done && clock.Elapsed.TotalSeconds >= done + 1) break;
    if (dev is { walk.failure: not null }) break;

    var now = clock.Elapsed.TotalSeconds;
    dev?.walk.Tick();
    World.Step((float)(now - last));
    last = now;
    frames++;

    // Sleep to the target frame rate; a rate the platform leaves unset runs at 60.
    var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
    var wait = now + 1.0 / rate - clock.Elapsed.TotalSeconds;
    if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
}

Debug.Log($"[Host] stopped after {frames} frames");
if (dev?.walk.failure != null) return 1;
if (dev is { walk.finished: false })
{
    Debug.LogError($"[Walk] not finished: waiting at {dev.walk.current}");
    return 1;
}

return 0;
