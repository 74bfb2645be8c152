/*
 * Runs the command line through Cli.Run, whose result becomes the exit code.
 */
namespace PageLens.Authoring;

public static class Program
{
    public static int Main(string[] args) => Cli.Run(args, Console.Out, Console.Error);
}
