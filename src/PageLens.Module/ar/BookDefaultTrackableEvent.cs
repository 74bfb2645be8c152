/*
 * Reacts to a fetched book's page target being found or lost. Finding a page looks for its name
 * among the collected asset names, picks the bundle whose name matches the page's name without its
 * number, and instantiates the content under ContentParent. Success is announced with
 * OnTrackingFoundBook; losing the page removes the content. The lists it searches are shared
 * through ArAnimatorResourcesList, and InitBookImageTargets fills in the asset names when a book's
 * last target is equipped.
 */
using PageLens.Module.core;
using PageLens.Module.sync;

namespace PageLens.Module.ar;

/// <summary>Places a fetched book's page content when its page is found and removes it when lost.</summary>
public class BookDefaultTrackableEvent : PageTrackableEvent
{
    public override void OnTrackingFound()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        SwitchParts(true);
        var name = TargetName;
        Engine.Log.Info(name);
        var parent = ContentParent;
        if (parent.Transform.ChildCount > 0)
        {
            // A found report while content is placed takes it away; the next one places it anew.
            RemoveFirstChild(parent);
            return;
        }

        var list = ArAnimatorResourcesList.GetInstance();
        // Loops over a copy, so a change to the shared list during placement cannot break the
        // enumeration.
        foreach (var entry in list.ArAnimatorResourcesname.ToList())
        {
            if (entry != name)
            {
                continue;
            }

            Engine.Log.Info(entry + "识别图名字");
            foreach (var bundle in list.ABobjs.ToList())
            {
                // The same asset name can be listed more than once, because names are appended
                // again for every loaded bundle with each new book. The child check keeps a second
                // match from placing a second copy.
                if (bundle is null || parent.Transform.ChildCount > 0)
                {
                    continue;
                }

                var own = bundle.Name;
                var dot = own.IndexOf('.', StringComparison.Ordinal);
                // Cuts at the first dot, so "bear.ab" becomes "bear"; a name without a dot is used
                // whole.
                var bundleName = dot < 0 ? own : own[..dot];
                Engine.Log.Info(bundleName + "物体名称的名字");
                Engine.Log.Info(RemoveNumber(entry) + "识别图存储的名字");
                if (bundleName != RemoveNumber(entry))
                {
                    continue;
                }

                BookOnTrackingFoundManage.GetInstance().BookOnTrackingFoundName = entry;
                var placed = bundle.Instantiate(entry, parent.Transform);
                if (placed is null)
                {
                    continue;
                }

                Engine.Log.Info(entry + "物体名称");
                Engine.Log.Info(placed.Name + "实例化物体物体名称");
                PostUsageLog();
                EventCenter.SendEvent(new Events(EEvent.OnTrackingFoundBook, null));
            }
        }
    }

    public override void OnTrackingLost()
    {
        if (mTrackableBehaviour is not null)
        {
            SwitchParts(false);
        }

        // Runs even without a trackable, so placed content is removed in either case.
        RemoveFirstChild(ContentParent);
    }
}
