namespace PageLens.Server;

// An explicit entry class: a top-level one would be a public "Program" that clashes with the
// Program of every executable embedding this server.
internal static class Program
{
    public static async Task<int> Main(string[] args) =>
        await ServerCommandLine.RunAsync(args, Console.Out, Console.Error);
}
