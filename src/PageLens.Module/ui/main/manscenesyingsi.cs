using PageLens.Engine;

namespace PageLens.Module.ui.main;

/// <summary>Opens and closes the home screen's notice panel.</summary>
public class manscenesyingsi : Behaviour
{
    public SceneObject? shuoming;

    public void dakaishuoming() => shuoming?.SetActive(true);

    public void guanbishuoming() => shuoming?.SetActive(false);
}
