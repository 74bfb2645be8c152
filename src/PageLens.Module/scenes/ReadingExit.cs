using PageLens.Engine;
using PageLens.Module.core;

namespace PageLens.Module.scenes;

/// <summary>Where leaving cover-driven reading goes: the main scene, or back to the host while a build has none.</summary>
public static class ReadingExit
{
    public const string MainScene = "ManScenes";

    public static bool HasMainScene(EngineHost engine) => File.Exists(engine.Scenes.ScenePath(MainScene));

    public static void Leave(EngineHost engine)
    {
        if (HasMainScene(engine))
        {
            engine.Scenes.LoadScene(MainScene);
            return;
        }

        engine.Log.Warning($"No scene '{MainScene}' in this build: leaving reading hands back to the host");
        engine.Scenes.LoadScene("longding");
        SelectPlatform.SendMessage("CloseUnity", "退出U3D");
    }
}
