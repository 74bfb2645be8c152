/*
 * Exercises the bundle, picture and sound requests of MyWebRequest and HttpsWebRequest against a
 * loopback server. Bundles are packed and signed here with Publisher, whose public key goes into
 * the settings, so the tests decide which downloads the module accepts. Requests complete through
 * the engine's frame loop: a test starts one, pumps frames until its callback has run or nothing
 * is pending, then looks at the result, the disk and the log. Listeners set up in the constructor
 * append to _events, which lets tests check the order of progress events as well as their
 * presence.
 */
using System.Security.Cryptography;
using System.Text;
using PageLens.Engine.Content;
using PageLens.Engine.Media;
using PageLens.Module.core;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Net;

public sealed class BundleOperationTests : IDisposable
{
    /// <summary>
    /// Static, so the test cases share one key pair; the constructor gives its public half to each
    /// new world.
    /// </summary>
    private static readonly ECDsa Publisher = BundleWriter.CreateKey();
    private readonly ModuleWorld _world = new();
    private readonly LoopbackServer _server = new();
    private readonly List<string> _events = [];

    public BundleOperationTests()
    {
        _world.Settings.BundlePublicKey = Publisher.ExportSubjectPublicKeyInfoPem();
        // The tags tell the two sources apart: "web" for a download, "local" for a stored bundle,
        // and "p" for the progress value that goes with either.
        EventCenter.AddEventListener(EEvent.LodingwebAsset, _ => _events.Add("web"));
        EventCenter.AddEventListener(EEvent.LodingStreamingAssetsAsset, _ => _events.Add("local"));
        EventCenter.AddEventListener(EEvent.LodingprogressData, e => _events.Add("p"));
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The file argument is the file name the bundle is published under, by default the name plus
    /// ".bundle"; it is separate from the bundle's own name. Padding is random, so two padded calls
    /// give different bytes: keep the returned array if it is to be compared later.
    /// </summary>
    private static byte[] Bundle(string name, int padding = 0, string? file = null, long version = 0) =>
        BundleWriter.PackToBytes(
            [
                new KeyValuePair<string, byte[]>("page01.template.json", Encoding.UTF8.GetBytes("""{"name":"page01"}""")),
                new KeyValuePair<string, byte[]>("pad.bin", RandomNumberGenerator.GetBytes(padding)),
            ],
            name,
            Publisher,
            file ?? name + ".bundle",
            version);

    private string Dir(string name)
    {
        var dir = Path.Combine(_world.Engine.PersistentDataPath, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    [Fact]
    public void A_downloaded_bundle_is_loaded_stored_and_handed_over_with_its_name()
    {
        var bytes = Bundle("b1");
        _server.MapBytes("/StreamingAssets/b1.bundle", bytes);
        var dir = Dir("b");
        (ContentBundle? Bundle, string Name)? got = null;
        MyWebRequest.Instance.GetArAssetBundle(_server.BaseUrl + "StreamingAssets/b1.bundle", dir, "b1", ".bundle", (b, n) => got = (b, n));
        _world.PumpUntil(() => got is not null);

        Assert.Equal("b1", got!.Value.Name);
        Assert.Equal("b1", got.Value.Bundle!.Name);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(dir, "b1.bundle")));
        Assert.True(_world.Log.Contains("存储前地址" + dir + "/b1.bundle"));
        // MyWebRequest publishes none of the three events for this download; the tests that expect
        // them go through HttpsWebRequest.
        Assert.Empty(_events);
    }

    [Fact]
    public void Without_a_callback_the_bundle_is_loaded_but_no_file_is_written()
    {
        _server.MapBytes("/b2.bundle", Bundle("b2"));
        var dir = Dir("b");
        HttpsWebRequest.Instance.GetArAssetBundle(_server.BaseUrl + "b2.bundle", dir, "b2", ".bundle", null);
        // With no callback to wait for, the pending count is the only sign of the end; the extra
        // two frames leave time for a late write to show up.
        _world.PumpUntil(() => HttpsWebRequest.Instance.PendingRequests == 0);
        _world.Step(2);

        Assert.Contains(ModuleRuntime.Bundles.Loaded, b => b.Name == "b2");
        Assert.Empty(Directory.GetFiles(dir));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("unsigned")]
    [InlineData("html")]
    public void A_failed_or_untrusted_download_gives_null_and_keeps_the_stored_copy(string kind)
    {
        // The "unsigned" bundle is packed with a key of its own, not the one in the settings. The
        // "missing" case maps nothing, and "html" is an error page sent with status 200, so the
        // status alone cannot reveal it.
        var stranger = BundleWriter.CreateKey();
        _server.MapBytes("/unsigned.bundle", BundleWriter.PackToBytes([new("a.txt", [1])], "evil", stranger));
        _server.MapText("/html.bundle", "<html>maintenance</html>", 200, "text/html");
        var dir = Dir("b");
        var target = Path.Combine(dir, "b1.bundle");
        File.WriteAllText(target, "stored copy");

        (ContentBundle? Bundle, string Name)? got = null;
        MyWebRequest.Instance.GetArAssetBundle(_server.BaseUrl + kind + ".bundle", dir, "b1", ".bundle", (b, n) => got = (b, n));
        _world.PumpUntil(() => got is not null);

        Assert.Null(got!.Value.Bundle);
        Assert.Equal("b1", got.Value.Name);
        Assert.Equal("stored copy", File.ReadAllText(target));
    }

    // A validly signed bundle served in place of another, or an older copy replayed: refused, stored copy kept.
    [Theory]
    [InlineData("other name", "xiaoxiong1.bundle", 200, false)]
    [InlineData("no name", null, 200, false)]
    [InlineData("older", "xiaotu1.bundle", 99, false)]
    [InlineData("same version", "xiaotu1.bundle", 100, true)]
    [InlineData("newer", "xiaotu1.bundle", 101, true)]
    public void A_signed_bundle_must_be_the_one_asked_for_and_not_older_than_the_stored_copy(string why, string? publishedAs, long version, bool taken)
    {
        // The stored copy has version 100, so 99 is refused while 100 and 101 are taken. The two
        // rows with version 200 are refused although newer, because the published file name is
        // wrong or absent.
        var stored = Bundle("xiaotu1", file: "xiaotu1.bundle", version: 100);
        // The bundle's own name, "xiaotu.", differs from the requested "xiaotu1" in each row,
        // including those that are taken, so what is matched is the published file name.
        var served = BundleWriter.PackToBytes([new("page01.template.json", Encoding.UTF8.GetBytes("""{"name":"page01"}"""))], "xiaotu.", Publisher, publishedAs, version);
        _server.MapBytes("/xiaotu1.bundle", served);
        var dir = Dir("xiaotu");
        var target = Path.Combine(dir, "xiaotu1.bundle");
        File.WriteAllBytes(target, stored);

        (ContentBundle? Bundle, string Name)? got = null;
        MyWebRequest.Instance.GetArAssetBundle(_server.BaseUrl + "xiaotu1.bundle", dir, "xiaotu1", ".bundle", (b, n) => got = (b, n));
        _world.PumpUntil(() => got is not null);

        Assert.Equal(taken, got!.Value.Bundle is not null);
        Assert.Equal(taken ? served : stored, File.ReadAllBytes(target));
        Assert.Equal(taken, !_world.Log.Lines.Any(l => l.StartsWith("Bundle xiaotu1.bundle refused", StringComparison.Ordinal)));
        // A refused bundle must not stay loaded either. When taken is true the predicate matches
        // nothing, so this check only bites on the refusals.
        Assert.DoesNotContain(ModuleRuntime.Bundles.Loaded, b => !taken && b.Name == "xiaotu.");
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_bundle_request_that_fails_at_once_calls_back_before_the_call_returns()
    {
        (ContentBundle? Bundle, string Name)? got = null;
        // The name would climb out of the target directory, so the request is turned down before
        // anything is sent. No frame is pumped here: got must be set by the time the call returns.
        MyWebRequest.Instance.GetArAssetBundle(_server.BaseUrl + "x.bundle", Dir("b"), "../x", ".bundle", (b, n) => got = (b, n));
        Assert.Equal((null, "../x"), got);
        Assert.Empty(_server.Requests);
    }

    [Fact]
    public async Task Progress_events_alternate_every_frame_of_the_download_and_stop_in_the_frame_of_completion()
    {
        var bytes = Bundle("slow", padding: 100_000);
        // The body stops after 1,000 bytes until Release is called, which keeps the download open
        // for exactly as many frames as the test steps.
        var gated = new GatedBody(bytes, 1000);
        _server.Map("/slow.bundle", gated.Serve);
        var dir = Dir("b");
        var service = HttpsWebRequest.Instance;
        var progress = new List<float>();
        EventCenter.AddEventListener(EEvent.LodingprogressData, e => progress.Add(e.GetData<float>()));
        ContentBundle? loaded = null;
        var eventsAtCallback = -1;

        service.GetArAssetBundle(_server.BaseUrl + "slow.bundle", dir, "slow", ".bundle", (b, _) =>
        {
            loaded = b;
            // Counted inside the callback, to show whether the events of the last frame come
            // before or after it.
            eventsAtCallback = _events.Count;
        });
        await gated.Started.WaitAsync(TimeSpan.FromSeconds(10));
        _world.Step();
        _world.Step();
        gated.Release();
        // Waits for the transfer to end without stepping a frame, so that its completion is
        // noticed in the single step below.
        await service.WhenIdle().WaitAsync(TimeSpan.FromSeconds(10));
        _world.Step();

        Assert.NotNull(loaded);
        // Three frames, two events each: two steps while the body is held and one after it is
        // released. The count of 6 at the callback shows that the completing frame publishes its
        // pair first and that nothing follows.
        Assert.Equal(["web", "p", "web", "p", "web", "p"], _events);
        Assert.Equal(6, eventsAtCallback);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void Loading_a_stored_bundle_reports_local_progress_and_a_missing_file_gives_null()
    {
        var dir = Dir("b");
        File.WriteAllBytes(Path.Combine(dir, "b3.bundle"), Bundle("b3", padding: 50_000));
        var got = new List<(ContentBundle?, string)>();
        HttpsWebRequest.Instance.GetLoadArAssetBundle(Path.Combine(dir, "b3.bundle"), "b3", (b, n) => got.Add((b, n)));
        HttpsWebRequest.Instance.GetLoadArAssetBundle(Path.Combine(dir, "gone.bundle"), "gone", (b, n) => got.Add((b, n)));
        // The two loads may finish in either order, so the checks look for each result by content,
        // not by position.
        _world.PumpUntil(() => got.Count == 2);

        Assert.Contains(got, g => g.Item1?.Name == "b3" && g.Item2 == "b3");
        Assert.Contains(got, g => g.Item1 is null && g.Item2 == "gone");
        Assert.Contains("local", _events);
        Assert.DoesNotContain("web", _events);
    }

    [Fact]
    public void GetAssetBundle_decodes_or_gives_null()
    {
        _server.MapBytes("/b4.bundle", Bundle("b4"));
        var got = new List<ContentBundle?>();
        MyWebRequest.Instance.GetAssetBundle(_server.BaseUrl + "b4.bundle", got.Add);
        MyWebRequest.Instance.GetAssetBundle(_server.BaseUrl + "none.bundle", got.Add);
        _world.PumpUntil(() => got.Count == 2);
        // Sorting on "is null" puts false before true, so the decoded bundle comes first whichever
        // request ended first.
        Assert.Equal(["b4", null], got.Select(b => b?.Name).OrderBy(n => n is null));
    }

    [Fact]
    public void The_twins_differ_on_a_failed_picture_and_agree_on_a_good_one()
    {
        var image = new Image(4, 2, PixelFormat.Rgba8);
        _server.MapBytes("/pic.png", image.EncodeToPng(), contentType: "image/png");
        var https = new List<Sprite?>();
        var mine = new List<Sprite?>();
        HttpsWebRequest.Instance.GetTexture(_server.BaseUrl + "missing.png", https.Add);
        MyWebRequest.Instance.GetTexture(_server.BaseUrl + "missing.png", mine.Add);
        HttpsWebRequest.Instance.GetTexture(_server.BaseUrl + "pic.png", https.Add);
        MyWebRequest.Instance.GetTexture(_server.BaseUrl + "pic.png", mine.Add);
        // Two requests go to each twin, but HttpsWebRequest stays silent on a failed picture while
        // MyWebRequest calls back with null: hence one result against two.
        _world.PumpUntil(() => https.Count == 1 && mine.Count == 2);
        // Gives an unwanted callback from HttpsWebRequest time to arrive, which Assert.Single
        // would then catch.
        _world.Step(2);

        var sprite = Assert.Single(https)!;
        Assert.Equal((4f, 2f), (sprite.Size.X, sprite.Size.Y));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Single(mine, s => s is null);
        Assert.Single(mine, s => s is not null);
    }

    [Fact]
    public void A_sound_arrives_only_when_it_decodes()
    {
        _server.MapBytes("/tone.wav", Wav(800), contentType: "audio/wav");
        _server.MapBytes("/noise.wav", [1, 2, 3, 4], contentType: "audio/wav");
        var clips = new List<PageLens.Engine.Audio.AudioClip>();
        MyWebRequest.Instance.GetAudioClip(_server.BaseUrl + "tone.wav", clips.Add, AudioType.WAV);
        MyWebRequest.Instance.GetAudioClip(_server.BaseUrl + "noise.wav", clips.Add, AudioType.WAV);
        MyWebRequest.Instance.GetAudioClip(_server.BaseUrl + "none.wav", clips.Add, AudioType.WAV);
        // Only one of the three sounds calls back, so the wait is on pending requests; the
        // four-byte file and the missing one end in silence.
        _world.PumpUntil(() => MyWebRequest.Instance.PendingRequests == 0);
        _world.Step(2);

        var clip = Assert.Single(clips);
        Assert.Equal(800, clip.Samples);
    }

    /// <summary>
    /// Builds a PCM WAV: one channel, 8,000 samples a second, 16 bits each, which makes 2 bytes a
    /// sample and 16,000 bytes a second. For 800 samples the data is 1,600 bytes and the RIFF size
    /// 36 + 1,600 = 1,636.
    /// </summary>
    private static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literal is written as raw bytes; a string would get a length prefix and spoil the
        // header.
        w.Write("RIFF"u8);
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // At 800 samples the largest value is 799 * 37 = 29,563, which still fits a short;
            // beyond 886 samples the cast would wrap.
            w.Write((short)(i * 37));
        }

        w.Flush();
        return ms.ToArray();
    }
}
