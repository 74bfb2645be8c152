/*
 * Checks what happens when a cover target is found or lost and how events switch the two target
 * groups. Cover builds a target with a child renderer and the handler under test; tests call
 * OnTrackableStateChanged directly, without a camera, then read the identity, the recorded events
 * and the renderer. The last test sets up an ArStateManage by hand and drives it with events.
 * Where event lists are compared, setup events are cleared first, so they hold only what the call
 * produced.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.Rendering;
using PageLens.Module.ar;
using PageLens.Module.core;
using PageLens.Module.sync;
using PageLens.Module.Tests.Sync;
using PageLens.Tracking;

namespace PageLens.Module.Tests.CoverReading;

public sealed class CoverIdentityTests : IDisposable
{
    private readonly SyncWorld _w = new();

    public void Dispose() => _w.Dispose();

    private DefaultCoverTrackableEvent Cover(string name, Transform? parent = null)
    {
        // The content child carries the renderer that found and lost switch on and off. The step
        // comes after the handler is added, so it has had a frame before its first status change.
        var target = _w.World.Engine.CreateObject(name, parent);
        target.AddComponent<ImageTargetBehaviour>();
        var content = _w.World.Engine.CreateObject("content", target.Transform);
        content.AddComponent<SpriteRenderer>();
        var handler = target.AddComponent<DefaultCoverTrackableEvent>();
        _w.World.Step();
        return handler;
    }

    /// <summary>
    /// The rows trace the name rules. Letters left after removing digits and dashes form the key.
    /// Normally the digits are joined, so ab7-5-3 gives 753; with 208 in the first part the next
    /// two parts become series and booklet instead, and a fourth part only adds to the key. No
    /// digits gives an empty id, not null.
    /// </summary>
    [Theory]
    [InlineData("12ab34", "1234", null, null, "ab")]
    [InlineData("ab208-15-3", "208", "15", "3", "ab")]
    [InlineData("ab7-5-3", "753", null, null, "ab")]
    [InlineData("x208y-9-12-extra", "208", "9", "12", "xyextra")]
    [InlineData("lookalike", "", null, null, "lookalike")]
    public void A_found_cover_names_its_book_and_starts_the_download_path(string name, string id, string? series, string? booklet, string key)
    {
        var cover = Cover(name);
        _w.Events.Clear();

        cover.OnTrackableStateChanged(TrackableStatus.NoPose, TrackableStatus.Detected);

        var identity = ArCoverIDManage.GetInstance();
        Assert.Equal((id, series, booklet), (identity.ArCoverID, identity.BookSeriesId, identity.SeriesBookletId));
        Assert.Equal([EEvent.DownloadPopupUI, EEvent.CoverTracker], _w.Events);
        Assert.Contains(_w.World.Log.Lines, l => l.EndsWith(key + "去除特殊字符", StringComparison.Ordinal));
        Assert.True(cover.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void A_book_already_here_opens_the_page_guide_and_still_takes_the_new_identity()
    {
        // The key is the name without its digits, so ab12 finds this entry.
        bookislodingData.GetInstance().isloding["ab"] = 1;
        var cover = Cover("ab12");
        _w.Events.Clear();

        cover.OnTrackableStateChanged(TrackableStatus.NoPose, TrackableStatus.Tracked);

        Assert.Equal([EEvent.guidebookUI], _w.Events);
        Assert.Equal("12", ArCoverIDManage.GetInstance().ArCoverID);
    }

    [Fact]
    public void A_dashed_name_of_fewer_than_three_parts_shows_the_content_but_names_no_book()
    {
        // Seeded so that an untouched identity can be told from one reset to empty.
        ArCoverIDManage.GetInstance().ArCoverID = "before";
        var cover = Cover("ab208-15");
        _w.Events.Clear();

        cover.OnTrackableStateChanged(TrackableStatus.NoPose, TrackableStatus.Tracked);

        Assert.Empty(_w.Events);
        Assert.Equal("before", ArCoverIDManage.GetInstance().ArCoverID);
        Assert.True(cover.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!.Enabled);
    }

    [Fact]
    public void Every_status_change_is_recorded_and_limited_counts_as_lost()
    {
        var cover = Cover("12ab34");
        var renderer = cover.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<SpriteRenderer>()!;
        cover.OnTrackableStateChanged(TrackableStatus.NoPose, TrackableStatus.Tracked);
        _w.Events.Clear();

        cover.OnTrackableStateChanged(TrackableStatus.Tracked, TrackableStatus.Limited);

        Assert.False(renderer.Enabled);
        Assert.Empty(_w.Events);
        // The name is added on being found and again on being lost, so duplicates are expected.
        Assert.Equal(["12ab34", "12ab34"], ArAnimatorResourcesList.GetInstance().ABname);
    }

    [Fact]
    public void The_tracker_state_switches_covers_and_pages_including_targets_added_later_but_not_inactive_ones()
    {
        var engine = _w.World.Engine;
        var state = engine.CreateObject("ArState").AddComponent<ArStateManage>();
        state.CoverTracker = engine.CreateObject("CoverTracker");
        state.BookTracker = engine.CreateObject("BookTracker");
        var cover = engine.CreateObject("c1", state.CoverTracker.Transform).AddComponent<ImageTargetBehaviour>();
        var hidden = engine.CreateObject("hidden", state.CoverTracker.Transform);
        var hiddenTarget = hidden.AddComponent<ImageTargetBehaviour>();
        // Deactivated, so the switch passes it over: its target stays enabled below while the
        // active cover goes off.
        hidden.SetActive(false);
        _w.World.Step();

        // No page targets yet: covers go off and nothing comes on.
        EventCenter.SendEvent(new Events(EEvent.CoverTracker, null));
        Assert.False(cover.Enabled);
        Assert.True(hiddenTarget.Enabled);
        Assert.Empty(state.BookTrackerImage);

        var page = engine.CreateObject("p1", state.BookTracker.Transform);
        var pageTarget = page.AddComponent<ImageTargetBehaviour>();
        var sound = page.AddComponent<AudioSource>();
        _w.World.Step();
        EventCenter.SendEvent(new Events(EEvent.BookTracker, null));
        // An event named for one group turns that group off and the other on: BookTracker disables
        // pages and enables covers, CoverTracker the reverse.
        Assert.Equal((false, true), (pageTarget.Enabled, cover.Enabled));
        EventCenter.SendEvent(new Events(EEvent.CoverTracker, null));
        Assert.Equal((true, false), (pageTarget.Enabled, cover.Enabled));

        EventCenter.SendEvent(new Events(EEvent.falseBookTracker, null));
        Assert.False(pageTarget.Enabled);
        // Audio is switched through the component's enabled flag, separately from the targets.
        EventCenter.SendEvent(new Events(EEvent.offBookAudio, null));
        Assert.False(sound.Enabled);
        EventCenter.SendEvent(new Events(EEvent.onBookAudio, null));
        Assert.True(sound.Enabled);
    }
}
