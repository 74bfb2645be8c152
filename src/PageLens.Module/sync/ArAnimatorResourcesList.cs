using PageLens.Engine.Content;
using PageLens.Module.core;

namespace PageLens.Module.sync;

/// <summary>The content bundles loaded since the reader last left reading, and the names derived from them.</summary>
public sealed class ArAnimatorResourcesList
{
    private static ArAnimatorResourcesList? _instance;

    /// <summary>Loaded bundles in load order; a load that failed leaves a null entry in its place.</summary>
    public List<ContentBundle?> ABobjs = new();

    /// <summary>Base names of every asset inside the loaded bundles.</summary>
    public List<string> ArAnimatorResourcesname = new();

    /// <summary>Trackable names, one entry per reported status change.</summary>
    public List<string> ABname = new();

    public string? BookImageTargetsname;

    /// <summary>Page-target count per book name.</summary>
    public Dictionary<string, int> BooKAnimatorResourcesnameCount = new();

    /// <summary>Names of the page holders made for the book's page targets.</summary>
    public List<string> DeviceTrackerobjCount = new();

    public static ArAnimatorResourcesList GetInstance() => _instance ??= new ArAnimatorResourcesList();

    /// <summary>
    /// The loaded bundle that holds the page template <paramref name="template"/>, looking in load order. A book's
    /// pages may span several bundles; when none holds it the first bundle answers, so the miss is reported there.
    /// </summary>
    public ContentBundle? BundleFor(string template)
    {
        foreach (var bundle in ABobjs)
        {
            if (bundle is { IsUnloaded: false } && bundle.TemplateNames.Contains(template, StringComparer.Ordinal))
            {
                return bundle;
            }
        }

        return ABobjs.Count > 0 ? ABobjs[0] : null;
    }

    public void clearobjs()
    {
        ABobjs.Clear();
        ArAnimatorResourcesname.Clear();
        ABname.Clear();
        DeviceTrackerobjCount.Clear();
        BooKAnimatorResourcesnameCount.Clear();
        BookImageTargetsname = null;
        if (ModuleRuntime.Engine is not null)
        {
            var bundles = ModuleRuntime.Bundles;
            bundles.ClearCache();
            bundles.ReleaseUnusedAssets();
            // Objects already made from the bundles stay alive.
            bundles.UnloadAll(false);
        }

        GC.Collect();
    }
}
