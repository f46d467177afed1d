/*
 * Clones a template in two passes. CloneObject first walks the tree, building objects, transforms
 * and components and recording each original with its clone in one shared map. CopyFields then
 * runs over the collected component pairs and sends every field value through Remap, which looks
 * references up in that map. The second pass must wait for the first to finish, or a field
 * pointing at a later sibling or child would not find its clone.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Countersteer.Engine;

/// <summary>
/// Deep-clones object trees for <see cref="Runtime.Instantiate(SceneObject, SceneObject?, System.Numerics.Vector3?, System.Numerics.Quaternion?)"/>.
/// Component fields are copied; references to objects, transforms and components inside the cloned
/// tree are remapped to their clones, lists and arrays are copied, everything else is shared.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject CloneTree(SceneObject template, Dictionary<object, object>? map)
    {
        // Keys compare by reference, so a component type that overrides Equals cannot make two
        // originals share one entry.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CloneObject(template, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);
        return root;
    }

    private static SceneObject CloneObject(SceneObject source, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var clone = new SceneObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        if (!source.ActiveSelf) clone.SetActive(false);
        var t = source.Transform;
        clone.Transform.LocalPosition = t.LocalPosition;
        clone.Transform.LocalRotation = t.LocalRotation;
        clone.Transform.LocalScale = t.LocalScale;
        map[source] = clone;
        map[t] = clone.Transform;
        foreach (var c in source.Components)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps the
            // original reference.
            if (c.Destroyed) continue;
            // Setting Enabled on the copy runs no handlers, because Refresh returns while
            // SceneObject is still null.
            var copy = (Component)Activator.CreateInstance(c.GetType())!;
            copy.Enabled = c.Enabled;
            clone.AddDormant(copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in t.Children)
        {
            var childClone = CloneObject(child.SceneObject, map, pairs);
            // The child already holds its template's local values; keepWorld false leaves them as
            // they are under the new parent.
            childClone.Transform.SetParent(clone.Transform, keepWorld: false);
        }
        return clone;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var field in Fields(from.GetType()))
            field.SetValue(to, Remap(field.GetValue(from), map));
    }

    private static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case SceneObject or Transform or Component:
                // A reference outside the tree has no entry and stays: an array of { child,
                // outsider } becomes { clone of child, outsider }.
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Array array:
                var copy = (Array)array.Clone();
                if (IsRemappable(array.GetType().GetElementType()!))
                    for (var i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                return copy;
            // Matches List<> itself only; a dictionary or a class derived from List<> falls
            // through and is shared with the template.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var fresh = (IList)Activator.CreateInstance(value.GetType())!;
                var remap = IsRemappable(value.GetType().GetGenericArguments()[0]);
                foreach (var item in list) fresh.Add(remap ? Remap(item, map) : item);
                return fresh;
            default:
                return value;
        }
    }

    /// <summary>
    /// Elements typed object count too, since they may hold a scene object at run time.
    /// </summary>
    private static bool IsRemappable(Type t) =>
        t == typeof(object) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)
        || typeof(Component).IsAssignableFrom(t);

    private static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection omits a base type's private fields, so each level is read separately.
        // Stopping before Component keeps lifecycle flags such as Created and Running out of the
        // copy, which is why CloneObject sets Enabled itself.
        for (var k = t; k is not null && k != typeof(Component); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotClonedAttribute), inherit: false)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
