/*
 * Gives the sync tests one place to serve files, sign bundles, prepare stored copies and watch
 * events. A test maps answers on Server, fills the book holders with Book, sends the starting
 * event itself, and then checks Events, Downloads and the files below Data.
 */
using System.Security.Cryptography;
using System.Text;
using PageLens.Engine.Content;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Sync;

/// <summary>A module world with a loopback content server, a trusted publisher and the reading holders reset.</summary>
public sealed class SyncWorld : IDisposable
{
    /// <summary>
    /// One key for the whole test process. Its public half goes into the settings, so what Bundle
    /// signs is accepted, while a bundle signed with another key is refused.
    /// </summary>
    public static readonly ECDsa Publisher = BundleWriter.CreateKey();

    public SyncWorld()
    {
        World = new ModuleWorld();
        World.Settings.BundlePublicKey = Publisher.ExportSubjectPublicKeyInfoPem();
        Server = new LoopbackServer();
        // Listens to every event id and records them in the order they are raised, so tests can
        // count an event or prove that it never came.
        foreach (var id in Enum.GetValues<EEvent>())
        {
            EventCenter.AddEventListener(id, e => Events.Add((EEvent)e.id));
        }
    }

    public ModuleWorld World { get; }

    public LoopbackServer Server { get; }

    public List<EEvent> Events { get; } = [];

    public string Data => World.Engine.PersistentDataPath;

    public string Url(string path) => Server.BaseUrl + "Android/StreamingAssets/" + path;

    /// <summary>
    /// Takes the same relative path as Url and counts requests, whether or not the answer was a
    /// success.
    /// </summary>
    public int Downloads(string path) => Server.Requests.Count(r => r.Path == "/Android/StreamingAssets/" + path);

    public string PathOf(string relative) => Path.Combine(Data, relative);

    public void Write(string relative, string text)
    {
        // Creates the folder first, so a test can write a version file before the sync has made
        // any folder.
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(relative))!);
        File.WriteAllText(PathOf(relative), text);
    }

    /// <summary>
    /// Each template name becomes one small JSON entry: "abc01" gives abc01.template.json with
    /// {"name":"abc01"}.
    /// </summary>
    public static byte[] Bundle(string name, params string[] templates) =>
        BundleWriter.PackToBytes(
            templates.Select(t => new KeyValuePair<string, byte[]>(t + ".template.json", Encoding.UTF8.GetBytes($$"""{"name":"{{t}}"}"""))),
            name,
            Publisher,
            name + ".bundle");

    /// <summary>
    /// Fills the shared holders directly, without any host message. Call it before sending the
    /// event, because the syncs read their addresses and versions from there.
    /// </summary>
    public void Book(string[] datasetUrls, string datasetVersion, string[] bundleUrls, string bundleVersion, int bookId = 5)
    {
        var reco = LoadRecoImageTargetsData.GetInstance();
        reco.identificationUrlList = [.. datasetUrls];
        reco.identificationVersion = datasetVersion;
        reco.booId = bookId;
        var res = LoadArAnimatorResourcesdata.GetInstance();
        res.resourceUrlList = [.. bundleUrls];
        res.resourceVersion = bundleVersion;
    }

    public void Dispose()
    {
        Server.Dispose();
        World.Dispose();
    }
}
