using System.Reflection;
using System.Runtime.CompilerServices;

namespace PageLens.Module.core;

/// <summary>
/// The module's process-wide state, as its singletons and static holders keep it. A process that
/// runs the module more than once (tests, benchmarks) resets it between runs, so each run starts
/// as a fresh process would.
/// </summary>
internal static class ModuleState
{
    /// <summary>
    /// Detaches the module and sets every assignable static field of the module back to its
    /// default, so singletons are made anew on first use. Read-only statics hold settings or
    /// process-wide plumbing, except the event bus, which is emptied.
    /// </summary>
    internal static void Reset()
    {
        EventCenter.Destroy();
        foreach (var field in AssignableStatics())
        {
            field.SetValue(null, field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null);
        }
    }

    /// <summary>The static fields of the module's own types, compiler-made types left out.</summary>
    internal static IEnumerable<FieldInfo> Statics() =>
        typeof(ModuleState).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("PageLens.Module", StringComparison.Ordinal) == true
                && !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral);

    private static IEnumerable<FieldInfo> AssignableStatics() => Statics().Where(f => !f.IsInitOnly);
}
