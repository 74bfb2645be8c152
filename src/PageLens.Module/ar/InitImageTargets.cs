using PageLens.Engine;
using PageLens.Module.core;
using PageLens.Module.sync;

namespace PageLens.Module.ar;

/// <summary>Loads the book-list dataset (the book the host described) when its scene starts.</summary>
public class InitImageTargets : ImageTargetsLoader
{
    protected override void OnStart() => _GetXML();

    public void _GetXML()
    {
        if (!Prepare("ImageTargets", RecoDefine.GetImagesTargerXmlPath()))
        {
            OnLoadFailed();
        }
    }

    protected override void AttachTrackingEvent(SceneObject target) => target.AddComponent<DefaultTrackableEvent>();

    protected override void OnLoadFailed()
    {
        // A stored dataset that does not load must not stay current, or every later start would reuse it.
        if (LoadRecoImageTargetsManage.VersionFilePath(Engine.PersistentDataPath) is not { } versionFile)
        {
            return;
        }

        try
        {
            if (File.Exists(versionFile))
            {
                File.Delete(versionFile);
                Engine.Log.Warning($"Dataset '{xmlPath}' does not load: '{versionFile}' removed so the next start downloads it again");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Cannot remove '{versionFile}': {ex.Message}");
        }
    }

    protected override void OnRoutineEnd() => EventCenter.SendEvent(new Events(EEvent.InitRecoImageTargets, null));
}
