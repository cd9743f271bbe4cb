using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Corvane.ServerKit;

namespace Corvane.DevServer;

/// <summary>
/// The developer server as a program: listens on 127.0.0.1:20000 only (or the port CORVANE_DEVSERVER_PORT
/// names), until its seconds are over, Ctrl+C or SIGTERM; --hostile answers the feature protocols as a
/// hostile peer would. The signature salt comes from the environment variable CORVANE_SIGN_SALT (the
/// client's setting "signsalt" must hold the same text: 13 printable characters).
/// </summary>
public static class DevServerProgram
{
    public const string kSaltVariable = "CORVANE_SIGN_SALT";

    /// <summary>Another loopback port to listen on than the server table's, for a second server beside a running one.</summary>
    public const string kPortVariable = "CORVANE_DEVSERVER_PORT";
    public const int kSaltLength = 13;
    public const double kDefaultSeconds = 600;

    public const string Usage =
        "usage: DevServer [--seconds S] [--hostile] [--help]\n" +
        "  --seconds S  stop after S seconds (default: 600, at most 4294967); Ctrl+C or SIGTERM stops it before\n" +
        "  --hostile    answer the feature protocols as a hostile peer would (for hardening the client, not for a walk)\n" +
        "  --help, -h   print this usage\n" +
        "Listens on 127.0.0.1:20000. " + kPortVariable + " gives another port, for a second DevServer beside a running one:\n" +
        "the client's --walk reaches only the server table's 127.0.0.1:20000.\n" +
        "The signature salt is the environment variable " + kSaltVariable + ",\n" +
        "13 printable characters, the same text as the client's setting \"signsalt\".\n" +
        "It plays one account's story once: start it again for the next walk.";

    /// <summary>The program as its command line starts it; <paramref name="port"/> is the text of <see cref="kPortVariable"/>.</summary>
    public static int Run(string[] args, string? salt, string? port, TextWriter output, TextWriter errors)
    {
        var listenOn = DevGameServer.kDefaultPort;
        if (!string.IsNullOrEmpty(port)
            && (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out listenOn) || listenOn is < 1 or > 65535))
        {
            errors.WriteLine("DevServer: " + kPortVariable + " takes a port from 1 to 65535, not '" + port + "'");
            return 2;
        }

        return Run(args, salt, output, errors, listenOn, CancellationToken.None);
    }

    /// <summary>The program on a given port; <paramref name="stop"/> stops it as Ctrl+C does.</summary>
    internal static int Run(string[] args, string? salt, TextWriter output, TextWriter errors, int port, CancellationToken stop)
    {
        var seconds = kDefaultSeconds;
        var hostile = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    output.WriteLine(Usage);
                    return 0;
                case "--hostile":
                    hostile = true;
                    continue;
                case "--seconds" when i + 1 >= args.Length:
                    return Refuse(errors, "--seconds needs a value");
                case "--seconds":
                    var value = args[++i];
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || !double.IsFinite(s))
                        return Refuse(errors, "--seconds takes a number above 0, not '" + value + "'");
                    // The server's stop timer reaches no further.
                    if (s > LoopbackServer.kMaxLifetimeSeconds)
                        return Refuse(errors, "--seconds takes at most " + LoopbackServer.kMaxLifetimeSeconds.ToString(CultureInfo.InvariantCulture)
                                              + " (about 49 days), not '" + value + "'");
                    seconds = s;
                    continue;
                default:
                    return Refuse(errors, (args[i].StartsWith("--", StringComparison.Ordinal) ? "unknown option '" : "unknown argument '") + args[i] + "'");
            }
        }

        if (string.IsNullOrEmpty(salt))
        {
            errors.WriteLine("DevServer: set " + kSaltVariable + " to the signature salt the client uses (its setting \"signsalt\")");
            return 2;
        }

        // The client signs only with a salt of this form, so a server with another one would refuse every login.
        if (salt.Length != kSaltLength || salt.Any(c => c < 0x20 || c > 0x7E))
        {
            errors.WriteLine("DevServer: " + kSaltVariable + " must be " + kSaltLength.ToString(CultureInfo.InvariantCulture)
                             + " printable ASCII characters, as the client's setting \"signsalt\" is");
            return 2;
        }

        string? messages = null;
        if (hostile && (messages = HostileLayer.FindMessages()) == null)
        {
            errors.WriteLine("DevServer: --hostile needs the message schema folder src/Client/net/messages above the program");
            return 2;
        }

        var log = TextWriter.Synchronized(output);
        // The signals are taken before the port, so one that comes as soon as the server listens stops it with its line.
        using var interrupted = new ManualResetEventSlim();
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            e.Cancel = true;
            interrupted.Set();
        };
        // SIGTERM (a service manager's stop, kill) ends it as Ctrl+C does, with its own stop line.
        var terminated = false;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            terminated = true;
            interrupted.Set();
        });
        using var stopped = stop.Register(interrupted.Set);
        Console.CancelKeyPress += cancel;
        try
        {
            DevGameServer server;
            try
            {
                // The port is taken here, when the server is made.
                server = new DevGameServer(salt, port, seconds, log.WriteLine);
            }
            catch (SocketException e)
            {
                errors.WriteLine("DevServer: cannot listen on 127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + ": " + e.Message
                                 + (e.SocketErrorCode == SocketError.AddressAlreadyInUse ? " (is another DevServer running? stop it first)" : ""));
                return 1;
            }

            using (server)
            {
                if (messages != null) server.Hostile(messages);
                server.Start();
                var by = WaitHandle.WaitAny(new[] { server.stopHandle, interrupted.WaitHandle });
                log.WriteLine(by == 0
                    ? "[DevServer] stopped: its " + seconds.ToString(CultureInfo.InvariantCulture) + " s are over"
                    : terminated ? "[DevServer] stopped: terminated (SIGTERM)" : "[DevServer] stopped: interrupted");
            }
        }
        finally
        {
            Console.CancelKeyPress -= cancel;
        }

        return 0;
    }

    private static int Refuse(TextWriter errors, string reason)
    {
        errors.WriteLine("DevServer: " + reason);
        errors.WriteLine(Usage);
        return 2;
    }
}
