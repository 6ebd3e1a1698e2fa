/*
 * Cloning takes two passes: CopyTree builds the objects and bare components and maps each original
 * to its copy, then CopyPublicFields fills the components through that map. The map must be
 * complete first, since a field may point to an object later in the tree. The returned root is
 * outside the world and its components' creation steps have not run; SceneObject.Clone attaches it
 * and then triggers them, so they see the copied values.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// Deep copy of a scene object tree. Components are made fresh (their constructors run) and receive
/// the public field values of the original; references into the copied tree are redirected to the copy.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject original)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, map);
        foreach (var (from, to) in map)
        {
            if (from is Component source)
            {
                CopyPublicFields(source, (Component)to, map);
            }
        }
        return copy;
    }

    private static SceneObject CopyTree(SceneObject original, Dictionary<EngineObject, EngineObject> map)
    {
        var copy = new SceneObject(original.Name, detached: true)
        {
            HideFlags = original.HideFlags,
            SceneName = original.SceneName,
        };
        if (!original.ActiveSelf)
        {
            copy.SetActive(false);
        }
        map[original] = copy;
        foreach (var c in original.Components)
        {
            map[c] = copy.AddComponentUncreated(c.GetType());
        }
        foreach (var child in original.Children)
        {
            copy.AddChildDetached(CopyTree(child, map));
        }
        return copy;
    }

    private static void CopyPublicFields(Component source, Component target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in source.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            // A readonly field keeps what the copy's own constructor gave it.
            if (field.IsInitOnly)
            {
                continue;
            }
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }
        // Runs after the public fields, so an override can rely on them. Its remap function
        // returns objects outside the tree, and null, unchanged.
        target.CopyStateFrom(source, obj => obj is not null && map.TryGetValue(obj, out var mapped) ? mapped : obj);
    }

    /// <summary>
    /// Arrays and generic lists are rebuilt element by element: [child, outsider] becomes [copy of
    /// child, outsider].
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (var i = 0; i < arrayCopy.Length; i++)
                {
                    arrayCopy.SetValue(CopyValue(array.GetValue(i), map), i);
                }
                return arrayCopy;
            case IList list when value.GetType().IsGenericType:
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(CopyValue(item, map));
                }
                return listCopy;
            // The type's own Clone decides how deep this copy goes; the map is not consulted for
            // what it holds.
            case ICloneable cloneable when value is not string:
                return cloneable.Clone();
            default:
                // Other reference objects, such as a dictionary, end up shared by original and
                // copy.
                return value;
        }
    }
}
