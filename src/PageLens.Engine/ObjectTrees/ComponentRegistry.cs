/*
 * Maps class names to concrete component types. The engine's own assembly is scanned on
 * construction, and a name that is not found makes Resolve scan the other loaded assemblies once
 * before it gives up. One lock guards both the name table and the set of scanned assemblies.
 */
using System.Reflection;

namespace PageLens.Engine;

/// <summary>Finds component types by class name for scene and template data.</summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> _scanned = [];
    private readonly object _gate = new();

    public ComponentRegistry() => RegisterAssembly(typeof(Component).Assembly);

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            return;
        }

        lock (_gate)
        {
            // The first type to claim a name keeps it. When two classes share a short name, the
            // later one can still be reached by its full name.
            _byName.TryAdd(type.Name, type);
            if (type.FullName != null)
            {
                _byName.TryAdd(type.FullName, type);
            }
        }
    }

    public void RegisterAssembly(Assembly assembly)
    {
        lock (_gate)
        {
            if (!_scanned.Add(assembly))
            {
                return;
            }
        }
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception still carries the others, with null in
            // place of the failures.
            types = e.Types.Where(t => t != null).ToArray()!;
        }
        foreach (var t in types)
        {
            Register(t);
        }
    }

    /// <summary>Looks a type up by class name or full name; unknown names also try assemblies loaded since.</summary>
    public Type? Resolve(string name)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var t))
            {
                return t;
            }
        }
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic)
            {
                continue;
            }

            // Assemblies scanned earlier return at once, so a repeated miss costs little more than
            // this loop.
            RegisterAssembly(a);
        }
        lock (_gate)
        {
            return _byName.GetValueOrDefault(name);
        }
    }
}
