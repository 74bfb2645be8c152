namespace PageLens.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var commandLine = AppCommandLine.Parse(args);
        if (commandLine.Help)
        {
            Console.Out.Write(AppCommandLine.HelpText());
            return ExitCodes.Ok;
        }
        if (commandLine.Errors.Count > 0)
        {
            foreach (var e in commandLine.Errors) Console.Error.WriteLine("pagelens: " + e);
            Console.Error.WriteLine("pagelens: see --help");
            return ExitCodes.Usage;
        }
        return ExitCodes.Ok;
    }
}
