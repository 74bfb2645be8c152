/*
 * Turns the command line into a validated settings object and hands it to AppSession.RunAsync,
 * whose result becomes the process exit code. Each stage stops the run with the usage code if it
 * finds a problem, so no window or server starts on bad input.
 */
using PageLens.App.Hosting;

namespace PageLens.App;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var commandLine = AppCommandLine.Parse(args);
        // Checked before the errors, so asking for help succeeds even when other arguments are
        // wrong.
        if (commandLine.Help)
        {
            Console.Out.Write(AppCommandLine.HelpText());
            return ExitCodes.Ok;
        }
        if (commandLine.Errors.Count > 0)
        {
            foreach (var e in commandLine.Errors)
            {
                Console.Error.WriteLine("pagelens: " + e);
            }

            Console.Error.WriteLine("pagelens: see --help");
            return ExitCodes.Usage;
        }
        AppSettings settings;
        try
        {
            settings = AppSettings.Load(commandLine, AppContext.BaseDirectory);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("pagelens: settings: " + e.Message);
            return ExitCodes.Usage;
        }
        // Validation returns a list, so the user sees all its problems in one run.
        var problems = settings.Validate();
        if (problems.Count > 0)
        {
            foreach (var p in problems)
            {
                Console.Error.WriteLine("pagelens: " + p);
            }

            return ExitCodes.Usage;
        }
        // The embedded server and the module plug in here as they are built.
        var parts = Shell.ShellParts.Create();
        return await AppSession.RunAsync(settings, AppContext.BaseDirectory, parts, Console.Out, Console.Error);
    }
}
