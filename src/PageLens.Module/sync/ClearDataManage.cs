using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.sync;

/// <summary>Resets the per-book bookkeeping of the fetch, between sending a book's request and reading its answer.</summary>
public class ClearDataManage : Behaviour
{
    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.ClearBookData, ClearBookData);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.ClearBookData, ClearBookData);

    public void ClearBookData(Events e)
    {
        Engine.Log.Info("清楚数据");
        GetArModesResources.Resourcesint = 0;
        RecoDefine.path = null;
    }
}
