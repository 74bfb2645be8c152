/*
 * Prepares page recognition for a book when the InitBookImageTargets event arrives. Prepare in the
 * base class reads the description and calls the listing hooks here, which refuse an empty or
 * already counted book; it then starts the routine that loads the dataset and equips the targets.
 * Each target gets a BookDefaultTrackableEvent and a holder under DeviceTrackerobj. After the last
 * one the book is marked as loaded, its asset names are published and InitBookImageTargetsend is
 * sent.
 */
using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.sync;

namespace PageLens.Module.ar;

/// <summary>Loads a fetched book's page targets, each with its own dataset, and makes their page holders.</summary>
public class InitBookImageTargets : ImageTargetsLoader
{
    public string? Bookname;
    public Transform? DeviceTrackerobjTransform;

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.InitBookImageTargets, InitBookImage);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.InitBookImageTargets, InitBookImage);

    protected override void OnStart() => DeviceTrackerobjTransform = Engine.Find("DeviceTrackerobj")?.Transform;

    public void InitBookImage(Events e) => _GetXML();

    public void _GetXML()
    {
        // Every book gets a dataset of its own.
        dataset = null;
        tracker = null;
        // LoadTarget ends at once while this is true, and creates a new dataset only when the
        // field is null, so both must be reset before Prepare.
        boolLoaded = false;
        Prepare(ArAnimatorResourcesList.GetInstance().BookImageTargetsname + "ImageTargets", RecoDefine.GetImagesTargerXmlPath());
    }

    protected override void AttachTrackingEvent(SceneObject target) => target.AddComponent<BookDefaultTrackableEvent>();

    protected override void OnParsing(string path) => Engine.Log.Info(path + "========解压识别图路径");

    /// <summary>
    /// Overwritten for each listed name, so the last one decides; the names in one description need
    /// to share a stem.
    /// </summary>
    protected override void OnTargetListed(string name) => Bookname = RemoveNumber(name);

    protected override bool OnTargetsListed(int count)
    {
        var counts = ArAnimatorResourcesList.GetInstance().BooKAnimatorResourcesnameCount;
        // Returning false stops Prepare before the loading routine starts. The ContainsKey test
        // also keeps the Add below from throwing on a duplicate key.
        if (count == 0 || Bookname is null || counts.ContainsKey(Bookname))
        {
            Engine.Log.Error($"{nameof(InitBookImageTargets)}: book '{Bookname}' has no new page targets to load");
            return false;
        }

        counts.Add(Bookname, count);
        foreach (var (name, n) in counts)
        {
            Engine.Log.Info(name + "名字" + n + "个数");
        }

        return true;
    }

    protected override void OnTargetEquipped(string name)
    {
        var holder = Engine.CreateObject(name, DeviceTrackerobjTransform);
        holder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        ArAnimatorResourcesList.GetInstance().DeviceTrackerobjCount.Add(holder.Name);
    }

    /// <summary>
    /// The loader equips from the end of the list, so with three names the indexes run 2, 1, 0 and
    /// this receives the first listed name.
    /// </summary>
    protected override void OnLastTarget(string name)
    {
        var stem = RemoveNumber(name);
        Engine.Log.Info("最后一个=====" + stem);
        bookislodingData.GetInstance().isloding[stem] = 1;
        // Done before the end event, so its listeners find the names in place.
        AppendAssetNames();
        EventCenter.SendEvent(new Events(EEvent.InitBookImageTargetsend, null));
    }

    /// <summary>Base names of every asset of the loaded bundles; page tracking matches target names against them.</summary>
    internal static void AppendAssetNames()
    {
        var list = ArAnimatorResourcesList.GetInstance();
        foreach (var bundle in list.ABobjs)
        {
            if (bundle is null)
            {
                continue;
            }

            foreach (var asset in bundle.GetAllAssetNames())
            {
                // "assets/books/bear3.prefab" gives "bear3.prefab" and then "bear3". Without a
                // slash, LastIndexOf returns -1 and the slice starts at 0, keeping the whole name.
                var file = asset[(asset.LastIndexOf('/') + 1)..];
                var dot = file.IndexOf('.', StringComparison.Ordinal);
                list.ArAnimatorResourcesname.Add(dot < 0 ? file : file[..dot]);
            }
        }
    }
}
