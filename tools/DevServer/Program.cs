/*
 * Passes arguments, environment settings and console writers on; the result becomes the exit code.
 */
using Corvane.DevServer;

return DevServerProgram.Run(args, Environment.GetEnvironmentVariable(DevServerProgram.kSaltVariable),
    Environment.GetEnvironmentVariable(DevServerProgram.kPortVariable), Console.Out, Console.Error);
