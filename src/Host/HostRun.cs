using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Stopwatch = System.Diagnostics.Stopwatch;

namespace Corvane.Host;

/// <summary>
/// One run of the program: the log, the settings, the scene and the frames in real time at the
/// target frame rate, with the walk when one is asked for. The result is the exit code.
/// </summary>
public static class HostRun
{
    /// <summary>Seconds of real time between two progress lines.</summary>
    public const double kProgressSeconds = 5;

    /// <summary>
    /// What a test changes of a run: the walk, its step limit and the first step it holds, a step after the
    /// scene is built, one after each frame, and the record of what each walk step shows (with a record,
    /// the developer server's wall clock stands at <see cref="WalkRecord.kServerClock"/>).
    /// </summary>
    internal sealed record Overrides(string? walk = null, double? stepLimitSeconds = null, Action? sceneLoaded = null, Action<int>? afterFrame = null, int stepLimitFrom = 1,
        WalkRecord? record = null);

    public static int Run(HostOptions options) => Run(options, null);

    internal static int Run(HostOptions options, Overrides? overrides)
    {
        var clock = Stopwatch.StartNew();
        var sink = new HostLogSink(clock);
        Debug.SetMainThread();
        Debug.AddSink(sink);
        try
        {
            return Frames(options, overrides, clock, sink);
        }
        finally
        {
            Debug.RemoveSink(sink);
        }
    }

    private static int Frames(HostOptions options, Overrides? overrides, Stopwatch clock, HostLogSink sink)
    {
        Application.version = typeof(ClientScene).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        var resources = options.resources ?? HostPaths.DefaultResources();
        // Without its tables the client cannot start: one line with the cause, rather than one a resource.
        if (HostPaths.TablesUnreadable(resources, named: options.resources != null) is { } unreadable)
        {
            Debug.LogError("[Host] cannot start: the tables of the resource folder '" + Path.GetFullPath(resources) + "' cannot be read: " + unreadable);
            return 1;
        }

        ResourceFolder.root = resources;
        SettingsStore.Open(options.devServer ? null : options.settings ?? Path.Combine(Application.persistentDataPath, "settings.json"));
        if (options.developer) Corvane.Resources.Config.GmEnable = true;
        if (options.battery is { } battery) Engine.UI.SystemInfo.batteryLevel = battery;
        if (options.mobile) Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        // The developer server outlives the run; disposing it at the end stops it.
        using var dev = options.devServer ? DevServerRun.Start((options.seconds ?? 3600) + 30, options.newPlayer,
            overrides?.record != null ? WalkRecord.kServerClock : null) : null;
        var walk = dev?.walk ?? (options.walk ? WalkScript.LoadDefault(overrides?.walk ?? "walk") : null);
        if (walk != null) walk.record = overrides?.record;
        if (walk != null && overrides?.stepLimitSeconds is { } limit)
        {
            walk.stepLimitSeconds = limit;
            walk.stepLimitFrom = overrides.stepLimitFrom;
        }

        // Ctrl+C and SIGTERM stop the run at the next frame, which then ends as a stopped run does.
        using var stop = new CancellationTokenSource();
        string? stoppedBy = null;
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            stoppedBy ??= e.SpecialKey == ConsoleSpecialKey.ControlBreak ? "SIGQUIT" : "SIGINT";
            stop.Cancel();
        };
        Console.CancelKeyPress += cancel;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stoppedBy ??= "SIGTERM";
            stop.Cancel();
        });
        var screens = new ScreenLog();
        try
        {
            ClientScene.Load();
            // The run's first room reads its scene description and its first textures; the first
            // use of the serializer and of the image library cost tens of milliseconds, paid here
            // off the main thread instead.
            StartupWarmUp.Start();
            dev?.PointServerChoice();
            overrides?.sceneLoaded?.Invoke();
            using var net = walk != null ? NetCounts.Attach() : null;
            if (walk != null)
            {
                walk.waitingForReply = () => net!.waitingFor;
                walk.repliesWithin = seconds => net!.WaitingFor(seconds);
                walk.unanswered = () => net!.oldestUnanswered;
                walk.cannotGoOn = () => net!.cannotGoOn;
            }

            var start = clock.Elapsed.TotalSeconds;
            var last = start;
            var nextProgress = start + kProgressSeconds;
            var frames = 0;
            double? walkDoneAt = null;
            while (!stop.IsCancellationRequested)
            {
                if (options.frames is { } maxFrames && frames >= maxFrames) break;
                if (options.seconds is { } maxSeconds && clock.Elapsed.TotalSeconds - start >= maxSeconds) break;
                if (walk?.failure != null) break;
                // A walk's run ends a second after the walk, so the last screen's replies land.
                if (walk is { finished: true }) walkDoneAt ??= clock.Elapsed.TotalSeconds;
                if (walkDoneAt is { } done && clock.Elapsed.TotalSeconds >= done + 1) break;

                var now = clock.Elapsed.TotalSeconds;
                if (now >= nextProgress)
                {
                    nextProgress = now + kProgressSeconds;
                    Debug.Log(walk is { finished: false }
                        ? "[Walk] at " + walk.Progress()
                        : "[Host] running: frame " + Time.frameCount.ToString(CultureInfo.InvariantCulture));
                }

                screens.Tick();
                walk?.Tick();
                World.Step((float)(now - last));
                LongestFrame.After(walk);
                last = now;
                frames++;
                overrides?.afterFrame?.Invoke(frames);

                // Sleep to the target frame rate; a rate the platform leaves unset runs at 60.
                var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
                var wait = now + 1.0 / rate - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            if (stop.IsCancellationRequested) Debug.Log("[Host] " + stoppedBy + " received: stopping");
            Debug.Log("[Host] stopped after " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
            if (walk == null) return 0;
            if (!walk.finished && walk.failure == null) Debug.LogError("[Walk] not finished: stopped at " + walk.Progress());
            Debug.Log(Summary(walk, net!, sink, screens, clock.Elapsed.TotalSeconds - start));
            return walk.finished ? 0 : 1;
        }
        finally
        {
            screens.Dispose();
            Console.CancelKeyPress -= cancel;
        }
    }

    /// <summary>The walk's closing line: how it ended and what happened on the way.</summary>
    internal static string Summary(WalkScript walk, NetCounts net, HostLogSink sink, ScreenLog screens, double seconds) =>
        string.Format(CultureInfo.InvariantCulture,
            "[Walk] summary: {0}, {1}, {2} screens shown, {3} requests sent, {4} replies received, {5} errors, {6} warnings, {7:0.0} s",
            walk.finished ? "finished" : walk.failure != null ? "gave up" : "stopped", walk.StepsDone(),
            screens.screensShown, net.requestsSent, net.repliesReceived, sink.errors, sink.warnings, seconds);
}
