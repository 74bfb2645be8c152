using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.scenes;

/// <summary>Opens the home screen once the sign-in has started the module.</summary>
public sealed class StartUpSceneSwitch : Behaviour
{
    public string nextScene = "ManScenes";

    protected override void OnEnable() => EventCenter.AddEventListener(EEvent.StartUp, Open);

    protected override void OnDisable() => EventCenter.RemoveEventListener(EEvent.StartUp, Open);

    private void Open(Events e) => Engine.Scenes.LoadScene(nextScene);
}
