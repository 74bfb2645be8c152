using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.ar;

/// <summary>Binds a panel's buttons, found among its direct children by name; a missing one stays unbound.</summary>
internal static class PanelButtons
{
    public static Button? Child(Component panel, string name) =>
        panel.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject.GetComponent<Button>();

    public static void Bind(Component panel, string name, Action onClick) => Child(panel, name)?.OnClick.AddListener(onClick);

    public static SceneObject? ChildObject(Component panel, string name) =>
        panel.Transform.Children.FirstOrDefault(c => c.SceneObject.Name == name)?.SceneObject;
}
