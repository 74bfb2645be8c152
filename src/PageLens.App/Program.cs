namespace PageLens.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("PageLens");
        return 0;
    }
}
