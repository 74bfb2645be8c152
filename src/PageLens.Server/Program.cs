using PageLens.Server;

using var stop = new CancellationTokenSource();
return await ServerCommandLine.RunAsync(args, Console.Out, Console.Error, stop.Token);
