/*
 * When the object is created, looks up the named component on the target, resolves both method
 * names through Operation and adds listeners that invoke them by reflection. The names are read
 * only then, so later changes bind nothing new.
 */
using System.Reflection;
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.scenes;

/// <summary>
/// Connects the start and the end of editing the input field on this object to operations of a module component,
/// as the scene names them.
/// </summary>
public sealed class EditBinding : Behaviour
{
    public SceneObject? target;
    public string component = string.Empty;
    public string started = string.Empty;
    public string ended = string.Empty;

    protected override void OnCreate()
    {
        var field = GetComponent<InputField>();
        // Matches the simple type name, without namespace and case-sensitive; the first match
        // wins.
        var owner = target?.Components.FirstOrDefault(c => c.GetType().Name == component);
        if (field is null || owner is null)
        {
            Engine.Log.Warning($"{SceneObject.Path}: cannot bind editing to {component}");
            return;
        }

        if (Operation(owner, started) is { } start)
        {
            field.OnEditStarted.AddListener(_ => start.Invoke(owner, null));
        }

        if (Operation(owner, ended) is { } end)
        {
            field.OnEndEdit.AddListener(_ => end.Invoke(owner, null));
        }
    }

    private MethodInfo? Operation(Component owner, string name)
    {
        // An empty name leaves that event unbound without a warning.
        if (name.Length == 0)
        {
            return null;
        }

        var operation = owner.GetType().GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        // DeclaringType is the class that declares the method, so one inherited from another
        // assembly is refused even on a component of this module.
        if (operation is null || operation.DeclaringType?.Assembly != typeof(EditBinding).Assembly)
        {
            Engine.Log.Warning($"{SceneObject.Path}: cannot bind editing to {component}.{name}");
            return null;
        }

        return operation;
    }
}
