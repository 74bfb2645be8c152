/*
 * Finds by reflection which members of a type hold its data, and gives uniform access to them. Of
 * builds a map from name to member and caches it for later calls; the members it returns go to
 * TypeOf, Get and Set, which hide whether each is a field or a property.
 */
using System.Reflection;

namespace PageLens.Engine;

/// <summary>The members of a type that data may set and cloning copies: public fields and settable properties, and [SerializeField] ones.</summary>
internal static class SerializableMembers
{
    private static readonly Dictionary<Type, Dictionary<string, MemberInfo>> Cache = [];
    private static readonly object Gate = new();

    public static IReadOnlyDictionary<string, MemberInfo> Of(Type type)
    {
        // The lock covers only the cache, not the reflection below. Two threads may build the same
        // type's map at once; both hold the same members, and the later one stays cached.
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var hit))
            {
                return hit;
            }
        }
        var map = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        // Goes level by level because a base type's private fields are not returned for a derived
        // type. The most derived level comes first, so TryAdd keeps its member when a base repeats
        // the name.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (var f in t.GetFields(flags))
            {
                // A '<' marks an auto-property's backing field, whose value is reached through the
                // property instead.
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<'))
                {
                    continue;
                }

                if (f.IsDefined(typeof(NonSerializedFieldAttribute)))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    map.TryAdd(f.Name, f);
                }
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.SetMethod == null || p.GetMethod == null)
                {
                    continue;
                }

                if (p.IsDefined(typeof(NonSerializedFieldAttribute)))
                {
                    continue;
                }

                // A public getter with a private setter is left out unless the property carries
                // the attribute.
                var isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if (isPublic || p.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    map.TryAdd(p.Name, p);
                }
            }
        }
        lock (Gate)
        {
            Cache[type] = map;
        }

        return map;
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    public static object? Get(MemberInfo m, object target) => m is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)m).GetValue(target);

    public static void Set(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)m).SetValue(target, value);
        }
    }
}
