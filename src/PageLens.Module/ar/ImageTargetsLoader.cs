using System.Collections;
using System.Xml;
using PageLens.Engine;
using PageLens.Module.sync;
using PageLens.Tracking;

namespace PageLens.Module.ar;

/// <summary>
/// Reads a dataset's target list, hands the dataset to the tracker and turns each target object the tracker makes
/// into a named target with its tracking-event component. The loaders differ only in the hooks below.
/// </summary>
public abstract class ImageTargetsLoader : Behaviour
{
    public DataSet? dataset;
    public ImageTracker? tracker;
    public bool boolLoaded;
    public string? xmlPath;
    public int imageTargetCount;
    public List<string> listImageTargetsName = new();
    public SceneObject? parent;

    /// <summary>The default name the engine gives a new object; the tracker's target objects carry it.</summary>
    protected const string DefaultObjectName = "New Game Object";

    public string RemoveNumber(string key) => ContentNames.RemoveNumber(key);

    /// <summary>Parses the description file; false (with an error logged) when it cannot be read as one.</summary>
    public bool GetXML(string path)
    {
        OnParsing(path);
        XmlDocument document;
        var names = new List<string>();
        try
        {
            // Size and depth first: a tree of a hostile description costs far more than the file.
            PageLens.Tracking.Datasets.DatasetDescription.CheckShape(path);
            document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(path, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreWhitespace = true }))
            {
                document.Load(reader);
            }

            var config = document.SelectSingleNode("QCARConfig") ?? throw new XmlException("no QCARConfig element");
            foreach (XmlNode child in config.ChildNodes)
            {
                var element = child as XmlElement ?? throw new XmlException($"'{child.Name}' under QCARConfig is not an element");
                Engine.Log.Info("NAME :" + element.Name);
                foreach (XmlNode grandChild in element.ChildNodes)
                {
                    var target = grandChild as XmlElement ?? throw new XmlException($"'{grandChild.Name}' under {element.Name} is not an element");
                    if (target.Name == "ImageTarget")
                    {
                        names.Add(target.GetAttribute("name"));
                    }
                }
            }
        }
        catch (Exception ex) when (ex is XmlException or IOException or UnauthorizedAccessException or System.Xml.XPath.XPathException
            or PageLens.Tracking.Datasets.DatasetLoadException)
        {
            Engine.Log.Error($"{GetType().Name}: cannot read dataset description '{path}': {ex.Message}");
            return false;
        }

        var count = 0;
        foreach (var name in names)
        {
            count++;
            OnTargetListed(name);
            listImageTargetsName.Add(name);
        }

        if (!OnTargetsListed(count))
        {
            return false;
        }

        Engine.Log.Info("识别图总量:" + count);
        imageTargetCount = count;
        return true;
    }

    public IEnumerator LoadTarget()
    {
        yield return Wait.EndOfFrame;
        var sdk = TrackingSdk.Of(Engine);
        if (!sdk.IsEnabled || boolLoaded)
        {
            OnRoutineEnd();
            yield break;
        }

        if (dataset is null)
        {
            tracker = sdk.ImageTracker;
            dataset = tracker.CreateDataSet();
        }

        // The pictures are checked and decoded on a worker; the frame goes on meanwhile.
        var loading = dataset.LoadAsync(xmlPath!);
        yield return loading;
        boolLoaded = loading.Apply();
        if (!boolLoaded)
        {
            OnLoadFailed();
        }

        tracker!.ActivateDataSet(dataset);

        var k = imageTargetCount;
        foreach (var obj in Engine.FindAllObjects())
        {
            if (obj.IsDestroyed || obj.Name != DefaultObjectName)
            {
                continue;
            }

            var i = k - 1;
            if (i < 0 || i >= listImageTargetsName.Count)
            {
                Engine.Log.Warning(GetType().Name + "/Update() + \u00A0index:索引非法！");
                continue;
            }

            var name = listImageTargetsName[i];
            obj.Transform.SetParent(parent?.Transform);
            obj.Name = name;
            obj.AddComponent<TargetPreviewHider>();
            AttachTrackingEvent(obj);
            OnTargetEquipped(name);
            if (i != 0)
            {
                k = i;
                continue;
            }

            OnLastTarget(name);
            k = 0;
        }

        OnRoutineEnd();
    }

    /// <summary>
    /// Sets up the group object and the description, then starts the routine; nothing starts on an error, and the
    /// answer is then false.
    /// </summary>
    protected bool Prepare(string groupName, string path)
    {
        var group = Engine.CreateObject(groupName, Transform);
        parent = group;
        listImageTargetsName.Clear();
        imageTargetCount = 0;
        xmlPath = path;
        if (!GetXML(xmlPath))
        {
            return false;
        }

        StartRoutine(LoadTarget());
        return true;
    }

    protected abstract void AttachTrackingEvent(SceneObject target);

    protected virtual void OnParsing(string path)
    {
    }

    protected virtual void OnTargetListed(string name)
    {
    }

    /// <summary>False stops the preparation.</summary>
    protected virtual bool OnTargetsListed(int count) => true;

    protected virtual void OnLoadFailed()
    {
    }

    protected virtual void OnTargetEquipped(string name)
    {
    }

    protected virtual void OnLastTarget(string name)
    {
    }

    protected virtual void OnRoutineEnd()
    {
    }
}
