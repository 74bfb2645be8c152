/*
 * Clones in two passes. CreateTree first makes the objects and components and records which copy
 * belongs to which original; only then does Clone copy the member values, because a reference may
 * point at an object anywhere in the tree and needs its copy to exist. Remap swaps such references
 * using that record. The new root stays inactive until the values are in place.
 */
using System.Collections;

namespace PageLens.Engine;

/// <summary>Copies a live object tree. Data members are copied; references into the original tree are redirected into the copy.</summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(EngineHost engine, SceneObject original, Transform? parent)
    {
        var map = new Dictionary<SceneObject, SceneObject>();
        var root = CreateTree(engine, original, parent, map, isRoot: true);
        foreach (var (from, to) in map)
        {
            // The copy got one component per live original, in the same order.
            var originals = from.ComponentsInternal.Where(c => !c.IsDestroyed).ToList();
            for (var i = 0; i < originals.Count; i++)
            {
                var src = originals[i];
                var dst = to.ComponentsInternal[i];
                // The member list comes from the source's runtime type, which is also the type the
                // copy was created with, so each member fits both sides.
                foreach (var m in SerializableMembers.Of(src.GetType()).Values)
                {
                    SerializableMembers.Set(m, dst, Remap(SerializableMembers.Get(m, src), SerializableMembers.TypeOf(m), map));
                }
            }
        }
        root.SourceTemplate = original.SourceTemplate;
        // Activation comes last, so components become active with their copied values and with the
        // template already set for asset lookups.
        root.SetActive(original.ActiveSelf);
        return root;
    }

    private static SceneObject CreateTree(EngineHost engine, SceneObject src, Transform? parent, Dictionary<SceneObject, SceneObject> map, bool isRoot)
    {
        // Only the root is renamed and held inactive. Descendants keep their name and their own
        // active flag, and the inactive root above them holds them back.
        var name = isRoot ? src.Name + "(Clone)" : src.Name;
        var obj = engine.Create(name, parent, src.RectTransform != null, active: !isRoot && src.ActiveSelf);
        obj.Tag = src.Tag;
        obj.Layer = src.Layer;
        var t = obj.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        if (src.RectTransform is { } sr && t is RectTransform rt)
        {
            rt.AnchorMin = sr.AnchorMin;
            rt.AnchorMax = sr.AnchorMax;
            rt.Pivot = sr.Pivot;
            rt.AnchoredPosition = sr.AnchoredPosition;
            rt.SizeDelta = sr.SizeDelta;
        }
        // Recorded before the children are visited; after the outermost call the map covers the
        // whole copied tree.
        map[src] = obj;
        foreach (var c in src.ComponentsInternal)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var enabled = c is not Behaviour b || b.Enabled;
            engine.Lifecycle.AddComponent(obj, c.GetType(), made =>
            {
                if (made is Behaviour mb)
                {
                    mb.SetEnabledSilently(enabled);
                }
            });
        }
        foreach (var child in src.Transform.Children.ToArray())
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CreateTree(engine, child.SceneObject, obj.Transform, map, false);
            }
        }

        return obj;
    }

    /// <summary>
    /// Translates one member value for the copy, calling itself for the elements of arrays and
    /// lists. References to objects outside the cloned tree are returned unchanged, so the copy
    /// points at the same outside object as the original.
    /// </summary>
    private static object? Remap(object? value, Type declared, Dictionary<SceneObject, SceneObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject o:
                return map.GetValueOrDefault(o, o);
            case Transform t:
                return map.TryGetValue(t.SceneObject, out var to) ? to.Transform : t;
            case Component c:
                if (!map.TryGetValue(c.SceneObject, out var owner))
                {
                    return c;
                }

                // The counterpart is found by position among components of exactly the same type:
                // for the second Image component on an object, the second one on its copy is
                // taken. If the copy has nothing at that position, the original component is
                // returned.
                var index = c.SceneObject.ComponentsInternal.Where(x => x.GetType() == c.GetType()).ToList().IndexOf(c);
                return owner.ComponentsInternal.Where(x => x.GetType() == c.GetType()).ElementAtOrDefault(index) ?? c;
            case Array arr:
                var et = arr.GetType().GetElementType()!;
                // Arrays and lists get a new container, so adding to or replacing elements in the
                // copy's list leaves the original's list alone.
                var copy = Array.CreateInstance(et, arr.Length);
                for (var i = 0; i < arr.Length; i++)
                {
                    copy.SetValue(Remap(arr.GetValue(i), et, map), i);
                }

                return copy;
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var lt = value.GetType();
                var elem = lt.GetGenericArguments()[0];
                var newList = (IList)Activator.CreateInstance(lt)!;
                foreach (var x in list)
                {
                    newList.Add(Remap(x, elem, map));
                }

                return newList;
            default:
                // Other values go through as they are. For a reference type such as a dictionary,
                // this hands on the same instance, and references held inside it are not
                // redirected.
                return value;
        }
    }
}
