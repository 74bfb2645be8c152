/*
 * Drives sample pages through the Lua bridge and checks what the scripts do to the scene. A test
 * calls Start, which prepares a loader, starts the bridge on the host's engine and registers the
 * bundle's scripts; only then does it instantiate a page. Time moves only when a test calls Step
 * or RunFor, so positions, scales and animation names are read after such a call. The tests end by
 * searching the host's log for errors, because a script failure may show up there and not as an
 * exception. xUnit creates a new instance per test, so _host is not shared, while LuaBridge is
 * reached through static members.
 */
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Content;
using PageLens.Engine.Testing;
using PageLens.Module.scripting;

namespace PageLens.Authoring.Tests;

/// <summary>The sample scripts run in the module's real Lua framework, on real content objects.</summary>
[Collection("sample library")]
public sealed class LuaScriptTests(SampleLibraryFixture lib) : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose()
    {
        // The bridge is static and was installed on this host's engine, so it is taken down before
        // the host goes away.
        LuaBridge.Uninstall();
        _host.Dispose();
    }

    /// <summary>
    /// The bundle argument is a zero-based position in the book's bundle list, so 0 gives the first
    /// bundle. A bundle that adds no scripts fails here, before a page can misbehave for want of
    /// them.
    /// </summary>
    private ContentBundle Start(string book, int bundle)
    {
        var loader = SampleLibraryTests.Loader(_host, lib.PublicKeyPem);
        LuaBridge.Install(_host.Engine).StartUp();
        var entry = lib.Index.Books.Single(b => b.BookWord == book).Bundles[bundle];
        var b = loader.LoadFromBytes(File.ReadAllBytes(Path.Combine(lib.Library, entry.Path)))!;
        Assert.True(LuaBridge.AddScripts(b) > 0);
        return b;
    }

    /// <summary>
    /// Leaving out the first letter lets one ordinal search match both "Error" and "error".
    /// </summary>
    private string Errors() => string.Join(" | ", _host.LogLines.Where(l => l.Contains("rror", StringComparison.Ordinal)));

    private static Transform Child(SceneObject o, string path) => o.Transform.Find(path) ?? throw new InvalidOperationException(path);

    [Fact]
    public void Scripted_page_binds_its_class_plays_the_bear_and_answers_taps()
    {
        var bundle = Start("xiaoxiong", 0);
        var page = bundle.Instantiate("xiaoxiong03", _host.Engine.CreateObject("target").Transform)!;
        Assert.True(page.GetComponent<LuaComponent>() is not null, string.Join("\n", _host.LogLines));
        var butterfly = Child(page, "hudie1");
        // Read before any time passes, so the later comparison shows that the script moved the
        // butterfly.
        var start = butterfly.LocalPosition;
        _host.RunFor(0.5f);
        Assert.Equal("wave", Child(page, "xiaoxiong").SceneObject.GetComponent<SkeletonArmature>()!.LastAnimationName);
        Assert.NotEqual(start, butterfly.LocalPosition);

        var flower = Child(page, "hua2");
        // Calling the component's method directly takes the place of a touch.
        flower.SceneObject.GetComponent<FingerLuaUtil>()!.AddbuttonEvt();
        _host.RunFor(0.5f);
        Assert.True(flower.LocalScale.X > 1.2f, $"scale {flower.LocalScale}");
        Assert.Equal("jump", Child(page, "xiaoxiong").SceneObject.GetComponent<SkeletonArmature>()!.LastAnimationName);
        Assert.True(Errors().Length == 0, Errors());
    }

    [Fact]
    public void Spelling_script_flies_tapped_letters_to_the_next_slot_and_the_slots_judge_them()
    {
        var bundle = Start("xiaoxiong", 1);
        var page = bundle.Instantiate("xiaoxiong06", _host.Engine.CreateObject("target").Transform)!;
        _host.Step();
        var e = Child(page, "pinxie/zimu/E");
        var home = e.LocalPosition;

        // E does not belong in the first slot: the slot says so and the letter goes back.
        e.SceneObject.GetComponent<FingerLuaUtil>()!.AddbuttonEvt();
        // After 0.3 seconds the letter must still be away from the slot; the further 1.5 seconds
        // cover the rest of the flight and the way back.
        _host.RunFor(0.3f);
        Assert.True((e.Position - Child(page, "pinxie/kuang/kuangB").Position).Length() > 1e-3f, "on its way");
        _host.RunFor(1.5f);
        Assert.True((e.LocalPosition - home).Length() < 1e-3f, "a wrong letter goes back");
        Assert.True(Child(page, "cuole").SceneObject.ActiveSelf);
        Assert.False(Child(page, "duile").SceneObject.ActiveSelf);

        // Letters are tapped in spelling order, since a tapped letter flies to the next slot. One
        // second is enough for each to land within 0.001 of its own slot.
        foreach (var letter in "BEAR")
        {
            var l = Child(page, "pinxie/zimu/" + letter);
            l.SceneObject.GetComponent<FingerLuaUtil>()!.AddbuttonEvt();
            _host.RunFor(1.0f);
            Assert.True((l.Position - Child(page, "pinxie/kuang/kuang" + letter).Position).Length() < 1e-3f, $"{letter} in its slot");
            // R is the last letter and occurs once in the word, so the success picture must stay
            // hidden after B, E and A and show after R.
            Assert.Equal(letter == 'R', Child(page, "chenggong").SceneObject.ActiveSelf);
        }

        Assert.Equal("jump", Child(page, "xiaoxiong").SceneObject.GetComponent<SkeletonArmature>()!.LastAnimationName);
        // A placed letter stays put when tapped again.
        Child(page, "pinxie/zimu/B").SceneObject.GetComponent<FingerLuaUtil>()!.AddbuttonEvt();
        _host.RunFor(1.0f);
        Assert.True((Child(page, "pinxie/zimu/B").Position - Child(page, "pinxie/kuang/kuangB").Position).Length() < 1e-3f);
        Assert.True(Errors().Length == 0, Errors());
    }

    [Fact]
    public void Device_tracker_placement_enlarges_and_raises_the_shown_model()
    {
        var bundle = Start("xiaotu", 0);
        var holder = _host.Engine.CreateObject("DeviceTrackerobj");
        var model = bundle.Instantiate("xiaotu01", holder.Transform)!;
        // The script changes the scale in place, so the old value is kept to test the factor of
        // 1.4.
        float before = model.Transform.LocalScale.X;
        LuaBridge.CallFunction("DeviceTrackerObjtransform.position", "xiaotu");
        Assert.Equal(before * 1.4f, model.Transform.LocalScale.X, 4);
        Assert.True(model.Transform.LocalPosition.Y > 0);
        Assert.True(Errors().Length == 0, Errors());
    }
}
