using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.App.Shell;

/// <summary>Opens another of the host shell's own scenes when the button on this object is clicked.</summary>
public sealed class SceneLink : Behaviour
{
    public string Scene = "";

    protected override void OnCreate()
    {
        if (GetComponent<Button>() is not { } button || Scene.Length == 0)
        {
            Engine.Log.Warning($"{SceneObject.Path}: a scene link needs a button and a scene name");
            return;
        }

        button.OnClick.AddListener(() => Engine.Scenes.LoadScene(Scene));
    }
}
