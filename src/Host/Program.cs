/*
 * Exits with 2 when the arguments do not parse, 0 after help, otherwise with HostRun's result.
 */
using Corvane.Host;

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

return HostRun.Run(options);
