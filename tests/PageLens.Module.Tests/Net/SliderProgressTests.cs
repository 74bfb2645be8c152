/*
 * Checks how bundle progress reaches a slider and its text label in the scene, and the log. The
 * constructor builds both UI objects but never hands them to MyWebRequest, which has to find them
 * itself. The tests read the last progress number from the log and work out from it what the
 * slider and text should show. Downloads and local loads scale that number differently.
 */
using System.Globalization;
using System.Security.Cryptography;
using PageLens.Engine.Content;
using PageLens.Engine.UI;
using PageLens.Module.net;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Net;

public sealed class SliderProgressTests : IDisposable
{
    private static readonly ECDsa Publisher = BundleWriter.CreateKey();
    private readonly ModuleWorld _world = new();
    private readonly LoopbackServer _server = new();
    private readonly Slider _slider;
    private readonly Text _text;

    public SliderProgressTests()
    {
        _world.Settings.BundlePublicKey = Publisher.ExportSubjectPublicKeyInfoPem();
        var sliderObject = _world.Engine.CreateUIObject("Slider");
        _slider = sliderObject.AddComponent<Slider>();
        _text = _world.Engine.CreateUIObject("SlidersText", sliderObject.Transform).AddComponent<Text>();
    }

    public void Dispose()
    {
        _server.Dispose();
        _world.Dispose();
    }

    private static byte[] Bundle(string name, int size = 200_000) =>
        BundleWriter.PackToBytes([new KeyValuePair<string, byte[]>("pad.bin", RandomNumberGenerator.GetBytes(size))], name, Publisher, name + ".bundle");

    /// <summary>
    /// Takes the latest log line that is nothing but a number. It throws if there is none, so
    /// progress must have been logged before this is called.
    /// </summary>
    private float LastLoggedProgress() =>
        float.Parse(_world.Log.Lines.Last(l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out _)), CultureInfo.InvariantCulture);

    /// <summary>
    /// With progress near 1 the slider gets about 0.5. A maximum of 1 leaves that alone and the
    /// text reads 0.5 * 50 = 25%; a maximum of 0.1 clamps it and the text reads 5%.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.1f)]
    public async Task A_download_shows_half_its_progress_on_the_slider_and_the_text_follows_the_clamped_value(float max)
    {
        _slider.MaxValue = max;
        var bytes = Bundle("s1");
        // Holds back the last 10 bytes, so progress comes close to 1 while the download is still
        // open and the slider can be read at rest.
        var gated = new GatedBody(bytes, bytes.Length - 10);
        _server.Map("/s1.bundle", gated.Serve);
        var dir = Path.Combine(_world.Engine.PersistentDataPath, "s");
        Directory.CreateDirectory(dir);
        var done = false;
        MyWebRequest.Instance.GetArAssetBundle(_server.BaseUrl + "s1.bundle", dir, "s1", ".bundle", (_, _) => done = true);
        await gated.Started.WaitAsync(TimeSpan.FromSeconds(10));
        _world.PumpUntil(() => LastLoggedProgress() > 0.5f, maxSeconds: 10);

        var progress = LastLoggedProgress();
        Assert.Equal(MathF.Min(progress * 0.5f, max), _slider.Value, 5);
        Assert.Equal(((int)MathF.Round(_slider.Value * 50)).ToString(CultureInfo.InvariantCulture) + "%", _text.Value);

        // Lets the request finish before Dispose takes down the server and the world.
        gated.Release();
        _world.PumpUntil(() => done);
    }

    [Fact]
    public void A_local_load_shows_its_progress_divided_by_one_and_a_half()
    {
        // Large enough that the load spans several frames even on a fast machine, so progress is shown.
        var path = Path.Combine(_world.Engine.PersistentDataPath, "s2.bundle");
        File.WriteAllBytes(path, Bundle("s2", 24_000_000));
        ContentBundle? loaded = null;
        MyWebRequest.Instance.GetLoadArAssetBundle(path, "s2", (b, _) => loaded = b);
        _world.PumpUntil(() => loaded is not null);

        var progress = LastLoggedProgress();
        // If the last logged progress is 1, the slider stands at about 0.667 and the text at 0.667
        // * 70, rounded to 47%.
        Assert.Equal(progress / 1.5f, _slider.Value, 5);
        Assert.Equal(((int)MathF.Round(_slider.Value * 70)).ToString(CultureInfo.InvariantCulture) + "%", _text.Value);
    }

    [Fact]
    public void Without_a_slider_in_the_scene_progress_is_only_logged()
    {
        // Removed before the load starts, so none of its frames can find a slider; the load must
        // still complete and log its progress.
        _world.Engine.DestroyImmediate(_slider.SceneObject);
        var path = Path.Combine(_world.Engine.PersistentDataPath, "s3.bundle");
        File.WriteAllBytes(path, Bundle("s3"));
        ContentBundle? loaded = null;
        MyWebRequest.Instance.GetLoadArAssetBundle(path, "s3", (b, _) => loaded = b);
        _world.PumpUntil(() => loaded is not null);
        Assert.Contains(_world.Log.Lines, l => float.TryParse(l, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
    }
}
