/*
 * Turns recognition of cover targets and page targets on or off in response to application events,
 * and does the same for the pages' audio sources. While the component is enabled, six events each
 * lead to one handler; the target handlers go through Switch and the audio handlers through
 * SwitchAudio. Both walk the group's children at that moment and keep the result in the public
 * lists, so those lists show what the latest switch touched.
 */
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Module.core;
using PageLens.Tracking;

namespace PageLens.Module.ar;

/// <summary>
/// Keeps recognition on either the covers or the pages. Targets are collected afresh at every switch, so the
/// page targets of a book loaded later are included.
/// </summary>
public class ArStateManage : Behaviour
{
    public SceneObject? CoverTracker;
    public SceneObject? BookTracker;
    /// <summary>
    /// Replaced, not extended, by each switch of the covers; empty when CoverTracker is null.
    /// </summary>
    public List<ImageTargetBehaviour> CoverTrackerImage = new();
    public List<ImageTargetBehaviour> BookTrackerImage = new();
    public List<AudioSource> BookTrackerAudioSource = new();

    protected override void OnEnable()
    {
        // Each listener added here needs its matching removal in OnDisable, or a disabled
        // component would go on switching targets.
        EventCenter.AddEventListener(EEvent.CoverTracker, CoverTrackers);
        EventCenter.AddEventListener(EEvent.BookTracker, BookTrackers);
        EventCenter.AddEventListener(EEvent.falseBookTracker, falseBookTracker);
        EventCenter.AddEventListener(EEvent.falseArCoverTracker, falseArCoverTracker);
        EventCenter.AddEventListener(EEvent.offBookAudio, offBookAudio);
        EventCenter.AddEventListener(EEvent.onBookAudio, onBookAudio);
    }

    protected override void OnDisable()
    {
        EventCenter.RemoveEventListener(EEvent.CoverTracker, CoverTrackers);
        EventCenter.RemoveEventListener(EEvent.BookTracker, BookTrackers);
        EventCenter.RemoveEventListener(EEvent.falseBookTracker, falseBookTracker);
        EventCenter.RemoveEventListener(EEvent.falseArCoverTracker, falseArCoverTracker);
        EventCenter.RemoveEventListener(EEvent.offBookAudio, offBookAudio);
        EventCenter.RemoveEventListener(EEvent.onBookAudio, onBookAudio);
    }

    /// <summary>Covers off, pages on.</summary>
    public void CoverTrackers(Events e)
    {
        // The event names the group being left: CoverTracker moves from covers to pages.
        // DefaultCoverTrackableEvent sends it when the recognised book is not loaded yet.
        CoverTrackerImage = Switch(CoverTracker, false);
        BookTrackerImage = Switch(BookTracker, true);
    }

    /// <summary>Pages off, covers on.</summary>
    public void BookTrackers(Events e)
    {
        BookTrackerImage = Switch(BookTracker, false);
        CoverTrackerImage = Switch(CoverTracker, true);
    }

    public void falseBookTracker(Events e) => BookTrackerImage = Switch(BookTracker, false);

    /// <summary>
    /// InitCoverTargets sends this event once its last cover is equipped, so covers stay off until
    /// a BookTracker event turns them on.
    /// </summary>
    public void falseArCoverTracker(Events e) => CoverTrackerImage = Switch(CoverTracker, false);

    public void offBookAudio(Events e) => SwitchAudio(false);

    public void onBookAudio(Events e) => SwitchAudio(true);

    private static List<ImageTargetBehaviour> Switch(SceneObject? group, bool on)
    {
        if (group is null)
        {
            return [];
        }

        // Targets on inactive objects are left as they are.
        var targets = group.GetComponentsInChildren<ImageTargetBehaviour>();
        foreach (var target in targets)
        {
            target.Enabled = on;
        }

        return targets;
    }

    private void SwitchAudio(bool on)
    {
        // A missing group gives an empty list, so the loop below does nothing.
        BookTrackerAudioSource = BookTracker?.GetComponentsInChildren<AudioSource>() ?? [];
        foreach (var source in BookTrackerAudioSource)
        {
            source.Enabled = on;
        }
    }
}
