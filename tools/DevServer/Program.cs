using Corvane.DevServer;

return DevServerProgram.Run(args, Environment.GetEnvironmentVariable(DevServerProgram.kSaltVariable), Console.Out, Console.Error);
