/*
 * Copies a game object with its components and children in two passes. CreateCopies first builds
 * the whole hierarchy in a staging scene and records each pair in a CloneMap; CopyAllFields then
 * fills in the component fields. The passes can't be merged, because a field may refer to an
 * object that comes later in the walk and would have no copy yet. Instantiate finally places the
 * copied root, registers tags and refreshes the active state. The field lists found by reflection
 * are cached per type for later clones.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;

// [NonSerialized] is how components mark runtime state that a copy must not take over.
#pragma warning disable SYSLIB0050

namespace Longhaul.Engine;

/// <summary>Maps objects of an original hierarchy to their copies during Instantiate.</summary>
public sealed class CloneMap
{
    /// <summary>
    /// Keyed by identity, so an Equals override on an engine object can't merge two entries.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> map = new(ReferenceEqualityComparer.Instance);

    internal void Add(EngineObject original, EngineObject copy) => map[original] = copy;

    /// <summary>The copy of an object inside the copied hierarchy, or the object itself when it lies outside.</summary>
    public T? Remap<T>(T? original) where T : EngineObject
    {
        if (original is null) return null;
        // The cast holds because each copy is created with the runtime type of its source.
        return map.TryGetValue(original, out var copy) ? (T)copy : original;
    }

    internal object? RemapObject(object? value) =>
        value is EngineObject eo && map.TryGetValue(eo, out var copy) ? copy : value;
}

/// <summary>
/// Deep-copies a hierarchy. Components are copied field by field (readonly, delegate and
/// [NonSerialized] fields excepted); references into the copied hierarchy point at the copies.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    public static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace = false)
        where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        var ctx = EngineContext.Current;
        GameObject source = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("Only game objects and components can be instantiated.", nameof(original)),
        };
        var staging = new Scene("Instantiate", SceneKind.Building);
        var map = new CloneMap();
        // The creation scene is swapped while constructors and OnCloned hooks run, so whatever
        // reads it then gets the staging scene.
        var prev = ctx.Scenes.SwapCreationScene(staging);
        GameObject copyRoot;
        try
        {
            copyRoot = CreateCopies(source, null, staging, map);
            CopyAllFields(source, map);
        }
        finally
        {
            // Restored even when a constructor or hook throws. The target scene below is read from
            // CreationScene, so this must come first.
            ctx.Scenes.SwapCreationScene(prev);
        }
        copyRoot.Name = source.Name + "(Clone)";
        var t = copyRoot.Transform;
        if (position.HasValue) t.LocalPosition = position.Value;
        if (rotation.HasValue) t.LocalRotation = rotation.Value;
        // Leave the staging scene: become a root of the target scene, or a child of the parent.
        staging.RemoveRoot(t);
        var targetScene = parent?.GameObject.Scene ?? ctx.Scenes.CreationScene;
        Transform.SetSceneRecursive(t, targetScene);
        if (parent is not null)
        {
            // A given position counts as world space even under a parent: with an unrotated,
            // unscaled parent at x = 10, position x = 3 leaves the copy at world 3, local -7. A
            // rotation given without position or worldSpace stays local to the parent.
            if (position.HasValue || worldSpace)
            {
                // Read before parenting, while they still hold the values assigned above.
                var pos = t.LocalPosition;
                var rot = t.LocalRotation;
                t.SetParentRaw(parent);
                t.Position = position.HasValue ? pos : source.Transform.Position;
                t.Rotation = rotation.HasValue ? rot : source.Transform.Rotation;
            }
            else
            {
                t.SetParentRaw(parent);
            }
        }
        else
        {
            targetScene.AddRoot(t);
        }
        RegisterTags(ctx, t);
        // Comes last, so anything it sets off meets a hierarchy that is filled, placed and tagged.
        ctx.Behaviours.RefreshActive(t);
        // For a component the whole game object was copied, and the caller gets the matching
        // component on the copy.
        return original is GameObject ? (T)(EngineObject)copyRoot : (T)map.RemapObject(original)!;
    }

    private static void RegisterTags(EngineContext ctx, Transform t)
    {
        var go = t.GameObject;
        // CreateCopies wrote the tag raw, without the registry, so the change from Untagged is
        // reported here for each tagged object.
        if (go.Tag != TagRegistry.Untagged) ctx.Tags.Retag(go, TagRegistry.Untagged, go.Tag);
        for (int i = 0; i < t.ChildCount; i++) RegisterTags(ctx, t.GetChild(i));
    }

    /// <summary>
    /// First pass: builds objects, components and map entries depth first, leaving the component
    /// fields at what their constructors set.
    /// </summary>
    private static GameObject CreateCopies(GameObject src, Transform? parent, Scene staging, CloneMap map)
    {
        var srcT = src.Transform;
        // Null lets the GameObject constructor supply a plain Transform; a derived transform is
        // created here by its own type, through a constructor that may be non-public.
        Transform? tCopy = srcT.GetType() == typeof(Transform) ? null : (Transform)Activator.CreateInstance(srcT.GetType(), true)!;
        var copy = new GameObject(src.Name, staging, tCopy);
        map.Add(src, copy);
        map.Add(srcT, copy.Transform);
        copy.Transform.CopyLocalFrom(srcT);
        copy.Layer = src.Layer;
        copy.SetTagRaw(src.Tag);
        if (!src.ActiveSelf) copy.SetActiveSelfRaw(false);
        // Starts at 1 because the transform came with the object and is already mapped.
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            // A skipped component gets no map entry, so references to it in copied fields keep
            // pointing at the source.
            if (c.IsDestroyed) continue;
            var cc = (Component)Activator.CreateInstance(c.GetType(), true)!;
            cc.Attach(copy);
            copy.components.Add(cc);
            if (cc is Behaviour b) b.mask = CallbackMasks.For(b.GetType());
            map.Add(c, cc);
        }
        if (parent is not null)
        {
            staging.RemoveRoot(copy.Transform);
            copy.Transform.SetParentRaw(parent);
            copy.Transform.CopyLocalFrom(srcT);
        }
        for (int i = 0; i < srcT.ChildCount; i++)
        {
            var child = srcT.GetChild(i).GameObject;
            if (!child.IsDestroyed) CreateCopies(child, copy.Transform, staging, map);
        }
        return copy;
    }

    /// <summary>
    /// Second pass: copies this object's fields, then the children's, then calls OnCloned. A hook
    /// therefore sees its own subtree filled in and the children's hooks done, but siblings later
    /// in the order may still be empty.
    /// </summary>
    private static void CopyAllFields(GameObject src, CloneMap map)
    {
        var dstGo = map.Remap(src)!;
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.IsDestroyed) continue;
            var cc = map.Remap(c)!;
            // Remap returns its argument when there is no copy; without this check the source
            // would be written to itself.
            if (ReferenceEquals(c, cc)) continue;
            CopyFields(c, cc, map);
            // Enabled is carried over by hand because FieldsOf stops before Behaviour's own
            // fields.
            if (c is Behaviour b && cc is Behaviour bc) bc.SetEnabledRaw(b.Enabled);
        }
        var t = src.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.IsDestroyed) CopyAllFields(child, map);
        }
        for (int i = 0; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.IsDestroyed) continue;
            var cc = map.Remap(c)!;
            if (!ReferenceEquals(c, cc)) cc.OnCloned(c, map);
        }
        _ = dstGo;
    }

    private static void CopyFields(Component from, Component to, CloneMap map)
    {
        foreach (var f in FieldsOf(from.GetType()))
        {
            var value = f.GetValue(from);
            f.SetValue(to, CloneValue(value, map, 0));
        }
    }

    /// <summary>
    /// Decides per value whether to remap, copy or share it. Copies aren't remembered, so a list
    /// held by two fields becomes two lists.
    /// </summary>
    private static object? CloneValue(object? value, CloneMap map, int depth)
    {
        if (value is null) return null;
        var type = value.GetType();
        if (value is EngineObject) return map.RemapObject(value);
        if (type.IsPrimitive || type.IsEnum || value is string) return value;
        if (value is Array arr)
        {
            var element = type.GetElementType()!;
            var copy = (Array)arr.Clone();
            // Clone is shallow, so elements that may hold references are copied one by one. Arrays
            // of higher rank keep the shallow copy.
            if (arr.Rank == 1 && NeedsElementCopy(element))
            {
                for (int i = 0; i < copy.Length; i++) copy.SetValue(CloneValue(copy.GetValue(i), map, depth + 1), i);
            }
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)value;
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list) copy.Add(CloneValue(item, map, depth + 1));
                return copy;
            }
            if (def == typeof(Dictionary<,>))
            {
                var dict = (IDictionary)value;
                // The comparer is passed on so that the copy matches keys the same way. Keys are
                // cloned too, which remaps engine objects used as keys.
                var comparer = type.GetProperty("Comparer")!.GetValue(value);
                var copy = (IDictionary)Activator.CreateInstance(type, comparer)!;
                foreach (DictionaryEntry e in dict) copy[CloneValue(e.Key, map, depth + 1)!] = CloneValue(e.Value, map, depth + 1);
                return copy;
            }
            if (def == typeof(HashSet<>))
            {
                var copy = Activator.CreateInstance(type)!;
                // HashSet has no non-generic interface for adding, hence the call through
                // reflection.
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(copy, new[] { CloneValue(item, map, depth + 1) });
                return copy;
            }
        }
        // Plain [Serializable] classes of the game (settings blocks, lists of wheel data) are values to
        // the clone, as configuration is; anything else is shared.
        if (!type.IsValueType && depth < 8 && type.IsDefined(typeof(SerializableAttribute), false)
            && type.Assembly != typeof(object).Assembly && !typeof(Delegate).IsAssignableFrom(type))
        {
            // No constructor runs, so the class needs no parameterless one, and [NonSerialized]
            // fields stay at zero or null. The depth limit ends cycles: an object that refers to
            // itself is copied at depths 0 to 7, and the eighth copy points at the source.
            var copy = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in PlainFieldsOf(type)) f.SetValue(copy, CloneValue(f.GetValue(value), map, depth + 1));
            return copy;
        }
        // Structs are returned as they are, without remapping references inside them. Classes not
        // marked [Serializable], such as AnimationCurve, are shared by source and copy.
        return value;
    }

    /// <summary>
    /// Primitives, enums, strings and non-generic structs are complete after the array's shallow
    /// clone, which saves boxing each element.
    /// </summary>
    private static bool NeedsElementCopy(Type element) =>
        !element.IsPrimitive && !element.IsEnum && element != typeof(string) && (!element.IsValueType || element.IsGenericType);

    /// <summary>
    /// Unlike FieldsOf, this keeps readonly fields, since no constructor runs to set them.
    /// </summary>
    private static FieldInfo[] PlainFieldsOf(Type type) => plainFieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        for (var cur = t; cur is not null && cur != typeof(object); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((f.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    });

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> plainFieldCache = new();

    private static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // Walks the base types because private fields are not inherited through reflection, and
        // stops at the engine bases so their own state isn't overwritten. For an Animator this
        // yields controller, speed, updateMode and keepStateOnDisable. Its [NonSerialized]
        // animationSlot stays -1; a copied slot of 0 or more would make AnimationSystem.Add ignore
        // the copy.
        for (var cur = t; cur is not null && cur != typeof(Behaviour) && cur != typeof(Component) && cur != typeof(Transform) && cur != typeof(EngineObject); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || (f.Attributes & FieldAttributes.NotSerialized) != 0 || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                result.Add(f);
            }
        }
        return result.ToArray();
    });
}
