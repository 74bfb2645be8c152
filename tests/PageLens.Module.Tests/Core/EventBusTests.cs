/*
 * Pins down how EventCenter registers, removes and dispatches callbacks, both plain ones and ones
 * tied to an IEventListener. Tests register handlers that append to _calls and then compare that
 * list with the expected order, while refusals are read from the log of the ModuleWorld. The two
 * kinds differ during a dispatch: plain callbacks run from the set present at the start, whereas a
 * listener entry added meanwhile is still reached.
 */
using PageLens.Module.core;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Core;

public sealed class EventBusTests : IDisposable
{
    private readonly ModuleWorld _world = new();
    /// <summary>
    /// Records the handlers in the order they ran; tests clear it between sends to look at one
    /// dispatch alone.
    /// </summary>
    private readonly List<string> _calls = [];

    public void Dispose() => _world.Dispose();

    private void A(Events e) => _calls.Add("A");

    private void B(Events e) => _calls.Add("B");

    [Fact]
    public void Ids_keep_their_numbers()
    {
        string[] expected =
        [
            "InitArBookList", "InitAPPPrimordialMessage", "InitArBookListcoverPhoto", "LoadRecoImageTargets",
            "InitRecoImageTargets", "InitResources", "StartUp", "InitBookImageTargets", "guidecoverUI", "guidebookUI",
            "DownloadPopupUI", "DownloadArResourcesButton", "InitBookImageTargetsend", "OnTrackingFoundBook",
            "ClearBookData", "TrackerMode", "tuichuyueduMode", "CoverTracker", "BookTracker", "ArCoverButtonok",
            "falseBookTracker", "falseArCoverTracker", "offBookAudio", "onBookAudio", "ebookofftuichumoshier",
            "GetArBookList", "GetArResourcesData", "GetArRecoResources", "GetArModesResources",
            "LodingprogressData", "LodingwebAsset", "LodingStreamingAssetsAsset",
        ];
        // Catches an added id, which the loop below would miss because it walks the expected
        // names.
        Assert.Equal(expected.Length, Enum.GetValues<EEvent>().Length);
        for (var i = 0; i < expected.Length; i++)
        {
            // The position in the list is the number, so moving or inserting a name breaks this
            // check.
            Assert.Equal(i, (int)Enum.Parse<EEvent>(expected[i]));
        }
    }

    [Fact]
    public void Double_registration_runs_twice_and_one_removal_undoes_one()
    {
        EventCenter.AddEventListener(EEvent.StartUp, A);
        EventCenter.AddEventListener(EEvent.StartUp, A);
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(["A", "A"], _calls);

        _calls.Clear();
        EventCenter.RemoveEventListener(EEvent.StartUp, A);
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(["A"], _calls);

        EventCenter.RemoveEventListener(EEvent.StartUp, A);
        // Removing the last callback removes the id as well; no empty list is left behind.
        Assert.DoesNotContain((int)EEvent.StartUp, EventCenter.Dispatcher.CallBackIds);
    }

    [Fact]
    public void Removal_finds_a_freshly_built_callback_and_keeps_the_order_of_the_rest()
    {
        // The order A, B, A shows which A is removed: dropping the last leaves A, B, while
        // dropping the first would leave B, A. Delegates compare by target and method, so a new
        // EventCallBack(A) matches.
        EventCenter.AddEventListener(EEvent.CoverTracker, A);
        EventCenter.AddEventListener(EEvent.CoverTracker, B);
        EventCenter.AddEventListener(EEvent.CoverTracker, A);

        // The last occurrence goes: A, B remain in that order.
        EventCenter.RemoveEventListener(EEvent.CoverTracker, new EventCallBack(A));
        EventCenter.SendEvent(EEvent.CoverTracker);
        Assert.Equal(["A", "B"], _calls);
    }

    [Fact]
    public void Unknown_sends_and_removals_change_nothing_and_log_nothing()
    {
        EventCenter.AddEventListener(EEvent.BookTracker, A);
        // Discards anything logged so far, so the empty log at the end speaks for the calls below.
        _world.Log.Clear();

        EventCenter.SendEvent(EEvent.GetArBookList);
        // Two kinds of miss: B is not registered under an id that has callbacks, and guidecoverUI
        // has no callbacks at all.
        EventCenter.RemoveEventListener(EEvent.BookTracker, B);
        EventCenter.RemoveEventListener(EEvent.guidecoverUI, A);
        EventCenter.SendEvent(EEvent.BookTracker);

        Assert.Equal(["A"], _calls);
        Assert.Empty(_world.Log.Lines);
    }

    [Fact]
    public void Typed_and_integer_ids_reach_one_list()
    {
        EventCenter.AddEventListener(EEvent.onBookAudio, A);
        // 23 is the number of onBookAudio. The first send runs A and B; after A is removed by
        // number, the typed send runs B alone, giving A, B, B.
        EventCenter.AddEventListener(23, B);
        EventCenter.SendEvent(new Events(23));
        EventCenter.RemoveEventListener(23, A);
        EventCenter.SendEvent(EEvent.onBookAudio);
        Assert.Equal(["A", "B", "B"], _calls);
    }

    [Fact]
    public void Null_callbacks_are_refused_with_their_messages()
    {
        var listener = new Listener(true);
        // The cast picks the overload for a plain callback, since a bare null would not say which
        // is meant.
        EventCenter.AddEventListener(EEvent.StartUp, (EventCallBack)null!);
        EventCenter.RemoveEventListener(EEvent.StartUp, (EventCallBack)null!);
        EventCenter.AddEventListener(EEvent.StartUp, listener, null!);
        EventCenter.RemoveEventListener(EEvent.StartUp, listener, null!);

        Assert.Equal(
            ["Null Callback - RegisterEventListener ", "Null callBack - UnRegisterEventListener", "Null lsitener - RegisterEventListener", "Null listener - UnRegisterEventListener"],
            _world.Log.Lines);
        // A refused registration must not leave an empty entry for its id either.
        Assert.Empty(EventCenter.Dispatcher.CallBackIds);
        Assert.Empty(EventCenter.Dispatcher.ListenerIds);
    }

    [Fact]
    public void Listener_repeat_is_refused_but_another_listener_with_the_same_callback_is_accepted()
    {
        var first = new Listener(true);
        var second = new Listener(true);
        EventCenter.AddEventListener(EEvent.StartUp, first, A);
        // A new delegate that equals the first, with the same listener, counts as a repeat. The
        // next line changes the listener and is accepted, so two calls follow.
        EventCenter.AddEventListener(EEvent.StartUp, first, new EventCallBack(A));
        EventCenter.AddEventListener(EEvent.StartUp, second, A);

        Assert.Equal(["Add event {0} Listener repeat - RegisterEventListener"], _world.Log.Lines);
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(["A", "A"], _calls);

        EventCenter.RemoveEventListener(EEvent.StartUp, first, A);
        EventCenter.RemoveEventListener(EEvent.StartUp, second, A);
        Assert.Empty(EventCenter.Dispatcher.ListenerIds);
    }

    [Fact]
    public void Invalid_listeners_are_skipped_but_stay_registered()
    {
        var listener = new Listener(false);
        EventCenter.AddEventListener(EEvent.StartUp, listener, A);
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Empty(_calls);

        // Validity is asked at each dispatch and not at registration, so the entry works again
        // without being added anew.
        listener.Valid = true;
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void A_dispatch_calls_exactly_the_callbacks_registered_when_it_started()
    {
        void RemovesB(Events e)
        {
            _calls.Add("R");
            EventCenter.RemoveEventListener(EEvent.StartUp, B);
            EventCenter.AddEventListener(EEvent.StartUp, A);
        }

        EventCenter.AddEventListener(EEvent.StartUp, RemovesB);
        EventCenter.AddEventListener(EEvent.StartUp, B);
        EventCenter.SendEvent(EEvent.StartUp);
        // B still runs although it was removed a moment before, and the added A does not run yet.
        Assert.Equal(["R", "B"], _calls);

        _calls.Clear();
        // The first dispatch left RemovesB and A, so after this removal A is the sole callback.
        EventCenter.RemoveEventListener(EEvent.StartUp, RemovesB);
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(["A"], _calls);
    }

    [Fact]
    public void A_listener_entry_appended_during_a_dispatch_is_reached_by_it()
    {
        var listener = new Listener(true);
        void Appends(Events e)
        {
            _calls.Add("first");
            // Same listener but another callback, so this is not a repeat. The entry lands behind
            // the running one, and the dispatch goes on to reach it.
            EventCenter.AddEventListener(EEvent.StartUp, listener, B);
        }

        EventCenter.AddEventListener(EEvent.StartUp, listener, Appends);
        EventCenter.SendEvent(EEvent.StartUp);
        Assert.Equal(["first", "B"], _calls);
    }

    [Fact]
    public void Nested_sends_run_depth_first_and_a_throwing_callback_stops_the_rest()
    {
        void Outer(Events e)
        {
            _calls.Add("outer>");
            // The inner dispatch finishes before this call returns, which puts "A" between the two
            // outer marks.
            EventCenter.SendEvent(EEvent.GetArResourcesData);
            _calls.Add("<outer");
        }

        EventCenter.AddEventListener(EEvent.DownloadPopupUI, Outer);
        EventCenter.AddEventListener(EEvent.GetArResourcesData, A);
        EventCenter.SendEvent(EEvent.DownloadPopupUI);
        Assert.Equal(["outer>", "A", "<outer"], _calls);

        _calls.Clear();
        // The exception travels out through SendEvent to the sender, and A, registered after it,
        // is not reached.
        EventCenter.AddEventListener(EEvent.ClearBookData, _ => throw new InvalidOperationException("boom"));
        EventCenter.AddEventListener(EEvent.ClearBookData, A);
        Assert.Throws<InvalidOperationException>(() => EventCenter.SendEvent(EEvent.ClearBookData));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Progress_data_reads_back_as_sent()
    {
        float? seen = null;
        EventCenter.AddEventListener(EEvent.LodingprogressData, e => seen = e.GetData<float>());
        EventCenter.SendEvent(new Events(EEvent.LodingprogressData, 0.5f));
        Assert.Equal(0.5f, seen);

        var empty = new Events(7);
        // An event sent without data reads as null for a reference type.
        Assert.Null(empty.GetData<string>());
        // The data is cast and not converted, so a string asked for as a float throws.
        Assert.Throws<InvalidCastException>(() => new Events(EEvent.LodingprogressData, "half").GetData<float>());
    }

    /// <summary>
    /// A listener whose validity can be switched after it has been registered.
    /// </summary>
    private sealed class Listener(bool valid) : IEventListener
    {
        public bool Valid { get; set; } = valid;

        public bool isValidEventListener => Valid;
    }
}
