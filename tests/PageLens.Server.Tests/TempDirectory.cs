/*
 * Gives a test a uniquely named folder under the system temp path and deletes it with its contents
 * on Dispose; Sub only joins paths and creates nothing.
 */
namespace PageLens.Server.Tests;

public sealed class TempDirectory : IDisposable
{
    public TempDirectory()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pagelens-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            // A failed delete, for example of a file still open, is ignored so that cleanup does
            // not fail a test.
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
