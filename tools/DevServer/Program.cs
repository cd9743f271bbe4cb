using System.Globalization;
using Corvane.ServerKit;

// Usage: DevServer [--seconds S] [--hostile]
// Listens on 127.0.0.1:20000 only; --hostile answers the feature protocols as a hostile peer would. The signature
// salt comes from the environment variable CORVANE_SIGN_SALT (the client's setting "signsalt" must hold the same
// text: 13 printable characters).
const string kSaltVariable = "CORVANE_SIGN_SALT";
const int kSaltLength = 13;
var seconds = 600.0;
var hostile = false;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--hostile")
    {
        hostile = true;
        continue;
    }

    if (args[i] == "--seconds" && i + 1 < args.Length
        && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 && double.IsFinite(s))
    {
        seconds = s;
        i++;
        continue;
    }

    Console.Error.WriteLine("usage: DevServer [--seconds S] [--hostile]   (salt in " + kSaltVariable + ")");
    return 2;
}

var salt = Environment.GetEnvironmentVariable(kSaltVariable);
if (string.IsNullOrEmpty(salt))
{
    Console.Error.WriteLine("DevServer: set " + kSaltVariable + " to the signature salt the client uses (its setting \"signsalt\")");
    return 2;
}

// The client signs only with a salt of this form, so a server with another one would refuse every login.
if (salt.Length != kSaltLength || salt.Any(c => c < 0x20 || c > 0x7E))
{
    Console.Error.WriteLine("DevServer: " + kSaltVariable + " must be " + kSaltLength.ToString(CultureInfo.InvariantCulture)
                            + " printable ASCII characters, as the client's setting \"signsalt\" is");
    return 2;
}

using var server = new DevGameServer(salt, DevGameServer.kDefaultPort, seconds, Console.WriteLine);
try
{
    if (hostile)
    {
        var messages = HostileLayer.FindMessages();
        if (messages == null)
        {
            Console.Error.WriteLine("DevServer: --hostile needs the message schema folder src/Client/net/messages above the program");
            return 2;
        }

        server.Hostile(messages);
    }

    server.Start();
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine("DevServer: cannot listen on 127.0.0.1:" + DevGameServer.kDefaultPort.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
    return 1;
}

server.stopHandle.WaitOne();
Console.WriteLine("[DevServer] stopped");
return 0;
