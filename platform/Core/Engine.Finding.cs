
/*
 * Looks up components and objects by type, name or tag, walking the loaded scene and then the
 * persistent one, so a match in the loaded scene wins. Nothing is cached: each call searches
 * afresh, at a cost that grows with the objects walked. Single lookups stop at the first match and
 * return null without one.
 */
namespace SmallCity.Platform;

public static partial class Engine
{
    /// <summary>First live component of type T in the loaded scene (and the kept objects), on an active object unless asked.</summary>
    public static T? FindFirst<T>(bool includeHidden = false) where T : class
    {
        foreach (var s in new[] { active, persistent })
            foreach (var root in s.Roots)
            {
                var c = root.GetComponentInChildren<T>(includeHidden);
                if (c != null) return c;
            }
        return null;
    }

    /// <summary>
    /// Returns a new list, empty when nothing matches, with the loaded scene's components ahead of
    /// the persistent ones.
    /// </summary>
    public static List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in new[] { active, persistent })
            foreach (var root in s.Roots) list.AddRange(root.GetComponentsInChildren<T>(includeHidden));
        return list;
    }

    /// <summary>First object with this name, active ones only unless asked.</summary>
    public static SceneObject? FindObject(string name, bool includeHidden = false)
    {
        // The name must match exactly, case included.
        foreach (var s in new[] { active, persistent })
            foreach (var o in s.AllObjects())
                if (o.Name == name && (includeHidden || o.ActiveInHierarchy)) return o;
        return null;
    }

    /// <summary>
    /// Hidden objects are passed over, with no option to include them.
    /// </summary>
    public static SceneObject? FindWithTag(string tag)
    {
        foreach (var s in new[] { active, persistent })
            foreach (var o in s.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    public static List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in new[] { active, persistent })
            foreach (var o in s.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }
}
