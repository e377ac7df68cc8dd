/*
 * Duplicates a live scene object tree in stages, tied together by one map from originals to
 * copies. Clone builds the objects and transforms first, then creates the components, and only
 * then fills in fields, so a reference can be looked up whichever way it points. CopyFields and
 * CopyValue call each other to walk nested data, and KindOf picks the treatment from a value's
 * runtime type. The map lives for one call, while the two reflection caches are static and locked
 * on each use.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Mechshift.Engine;

/// <summary>
/// Copies a scene object hierarchy with fresh components. Component fields are copied; references to objects,
/// transforms and components inside the copied hierarchy point at their copies; fields holding types marked
/// <see cref="SerializableAttribute"/> (plain records) and lists or arrays of them are copied deeply; everything else
/// (meshes, materials, clips, outside objects) is shared. A component that needs more overrides
/// <see cref="Component.OnCloned"/>.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();
    private static readonly Dictionary<Type, Kind> KindCache = new();

    /// <summary>How a value of a type is copied (deciding it by reflection for every value was most of a copy's cost).</summary>
    private enum Kind { Shared, Array, SharedArray, List, Record }

    public static SceneObject Clone(SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Keyed by identity, so a type that overrides Equals cannot make two distinct originals
        // share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var target = parent?.SceneObject.Scene ?? Scene.Current ?? original.Scene!;
        SceneObject copy;
        // Build the whole copy inactive so no hook runs before references are remapped.
        using (new Detached(target))
        {
            copy = CopyObjects(original, parent, target, map, root: true);
        }
        // Without an override the root keeps the original's local pose, now relative to the new
        // parent.
        if (position.HasValue) copy.Transform.Position = position.Value;
        if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
        var pairs = new List<(Component orig, Component copy)>();
        CopyComponents(original, map, pairs);
        // Runs once all components are filled in and attached, so a hook can reach its copied
        // siblings. A hook that throws is logged, and the others and the activation below still go
        // ahead.
        foreach (var (o, c) in pairs)
        {
            try { c.CallCloned(o); }
            catch (Exception e) { Log.Error($"OnCloned of {c.GetType().Name} on '{c.SceneObject.Name}' threw: {e.Message}"); }
        }
        // Must stay last: the root has been inactive since CopyObjects, whatever the original's
        // state.
        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    private readonly struct Detached : IDisposable
    {
        private readonly Scene.BuildScope _scope;
        public Detached(Scene s) => _scope = s.BeginBuild();
        public void Dispose() => _scope.Dispose();
    }

    private static SceneObject CopyObjects(SceneObject o, Transform? parent, Scene scene, Dictionary<object, object> map, bool root)
    {
        var c = new SceneObject(o.Name, scene, parent);
        // Only the root is forced inactive. Children take their own flag at once, so Clone has a
        // single flag to restore at the end.
        if (root) c.SetActive(false);
        else c.SetActive(o.ActiveSelf);
        c.Tag = o.Tag;
        c.Layer = o.Layer;
        c.Transform.LocalPosition = o.Transform.LocalPosition;
        c.Transform.LocalRotation = o.Transform.LocalRotation;
        c.Transform.LocalScale = o.Transform.LocalScale;
        map[o] = c;
        // The transform gets its own entry because a field may refer to it rather than to its
        // object.
        map[o.Transform] = c.Transform;
        foreach (var ch in o.Transform.Children) CopyObjects(ch.SceneObject, c.Transform, scene, map, false);
        return c;
    }

    private static void CopyComponents(SceneObject root, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        foreach (var o in objects)
        {
            foreach (var comp in o.Components)
            {
                // Skipped components get no map entry, so a copied field that refers to one still
                // points at the original.
                if (comp.Removed || comp is DestroyTimer) continue;
                // Needs a parameterless constructor, which may be private; a component type
                // without one makes the clone throw. What the constructor sets in copied fields is
                // overwritten below.
                var copy = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
                map[comp] = copy;
                pairs.Add((comp, copy));
            }
        }
        // A separate pass, since a field may refer to a component that comes later in the list; by
        // now each one has its map entry.
        foreach (var (comp, copy) in pairs) CopyFields(comp.GetType(), comp, copy, map);
        foreach (var (comp, copy) in pairs)
        {
            var target = (SceneObject)map[comp.SceneObject];
            // Set by hand because Fields stops short of Component's own fields, and before
            // attaching so the component joins with its final state.
            copy.Enabled = comp.Enabled;
            target.AddComponent(copy);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.Transform.Children) Collect(ch.SceneObject, into);
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        // Comes before the choice by kind, so anything inside the hierarchy resolves to its copy,
        // and a record reached through two fields is copied once.
        if (map.TryGetValue(v, out var mapped)) return mapped;
        var t = v.GetType();
        switch (KindOf(t))
        {
            case Kind.SharedArray:
                // The array itself is new; only its elements are shared with the original.
                return ((Array)v).Clone();
            case Kind.Array:
            {
                var arr = (Array)v;
                var na = Array.CreateInstance(t.GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
                return na;
            }
            case Kind.List:
            {
                var list = (IList)v;
                // The count goes to the list's capacity constructor; the new list starts empty and
                // is filled in order.
                var nl = (IList)Activator.CreateInstance(t, list.Count)!;
                foreach (var item in list) nl.Add(CopyValue(item, map));
                return nl;
            }
            case Kind.Record:
            {
                object copy;
                // A record without a parameterless constructor cannot be created here, so the copy
                // shares the original instance.
                try { copy = Activator.CreateInstance(t, nonPublic: true)!; }
                catch (MissingMethodException) { return v; }
                // Recorded before its fields are copied, so a record that leads back to itself
                // finds this copy instead of recursing forever.
                map[v] = copy;
                CopyFields(t, v, copy, map);
                return copy;
            }
            default:
                return v;
        }
    }

    private static Kind KindOf(Type t)
    {
        lock (KindCache)
        {
            if (KindCache.TryGetValue(t, out var k)) return k;
            // Tested before the attribute, so a component or scene object outside the hierarchy
            // stays shared even if its class is marked serializable.
            if (t.IsValueType || t == typeof(string) || typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) ||
                typeof(Component).IsAssignableFrom(t))
                k = Kind.Shared; // values, and objects outside the hierarchy
            else if (t.IsArray) k = NeedsCopy(t.GetElementType()!) ? Kind.Array : Kind.SharedArray;
            else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) k = Kind.List;
            else if (t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t)) k = Kind.Record;
            else k = Kind.Shared;
            KindCache[t] = k;
            return k;
        }
    }

    /// <summary>Copies every field of a <paramref name="t"/> into another: values and strings directly, the rest
    /// through <see cref="CopyValue"/>.</summary>
    private static void CopyFields(Type t, object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in Fields(t))
        {
            var ft = f.FieldType;
            f.SetValue(dst, ft.IsValueType || ft == typeof(string) ? f.GetValue(src) : CopyValue(f.GetValue(src), map));
        }
    }

    /// <summary>
    /// Judges by the declared element type. An object array can hold anything, so its elements are
    /// examined one by one.
    /// </summary>
    private static bool NeedsCopy(Type et) =>
        typeof(SceneObject).IsAssignableFrom(et) || typeof(Transform).IsAssignableFrom(et) ||
        typeof(Component).IsAssignableFrom(et) || et.IsDefined(typeof(SerializableAttribute), false) || et == typeof(object);

    private static FieldInfo[] Fields(Type t)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Climbs the base classes with DeclaredOnly because reflection does not return a base
            // class's private fields from the derived type. Stopping before Component leaves the
            // state it declares, which belongs to the original, out of the copy.
            for (var x = t; x != null && x != typeof(Component) && x != typeof(object); x = x.BaseType)
                foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    list.Add(f);
            fs = list.ToArray();
            FieldCache[t] = fs;
            return fs;
        }
    }
}
