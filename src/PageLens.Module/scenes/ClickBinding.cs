using System.Reflection;
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.scenes;

/// <summary>
/// Connects the button on this object to an operation of a module component, as the scene names it: the
/// component type on <see cref="target"/> and a public parameterless method of it.
/// </summary>
public sealed class ClickBinding : Behaviour
{
    public SceneObject? target;
    public string component = string.Empty;
    public string method = string.Empty;

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        var owner = target?.Components.FirstOrDefault(c => c.GetType().Name == component);
        var operation = owner?.GetType().GetMethod(method, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (button is null || owner is null || operation is null || operation.DeclaringType?.Assembly != typeof(ClickBinding).Assembly)
        {
            Engine.Log.Warning($"{SceneObject.Path}: cannot bind a click to {component}.{method}");
            return;
        }

        button.OnClick.AddListener(() => operation.Invoke(owner, null));
    }
}
