/*
 * Finds by reflection which engine callbacks a behaviour type overrides and packs the answer into
 * a bit set. Callers go through For, which answers from a process-wide cache and runs Compute on a
 * miss. Compute walks the name table and sets a flag where the type replaces a method first
 * declared on Behaviour.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Longhaul.Engine;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    Start = 1 << 2,
    Update = 1 << 3,
    FixedUpdate = 1 << 4,
    LateUpdate = 1 << 5,
    OnDisable = 1 << 6,
    OnDestroy = 1 << 7,
    TriggerEnter = 1 << 8,
    TriggerStay = 1 << 9,
    TriggerExit = 1 << 10,
    CollisionEnter = 1 << 11,
    CollisionStay = 1 << 12,
    CollisionExit = 1 << 13,
    ApplicationPause = 1 << 14,
    ApplicationQuit = 1 << 15,
    PreRender = 1 << 16,
    PostRender = 1 << 17,
}

/// <summary>Which callbacks a behaviour type overrides, found once per type.</summary>
internal static class CallbackMasks
{
    private static readonly ConcurrentDictionary<Type, CallbackMask> cache = new();

    /// <summary>
    /// The strings must match the method names on Behaviour exactly; a flag without a row here is
    /// never set.
    /// </summary>
    private static readonly (string Name, CallbackMask Flag)[] names =
    {
        ("Awake", CallbackMask.Awake), ("OnEnable", CallbackMask.OnEnable), ("Start", CallbackMask.Start),
        ("Update", CallbackMask.Update), ("FixedUpdate", CallbackMask.FixedUpdate), ("LateUpdate", CallbackMask.LateUpdate),
        ("OnDisable", CallbackMask.OnDisable), ("OnDestroy", CallbackMask.OnDestroy),
        ("OnTriggerEnter", CallbackMask.TriggerEnter), ("OnTriggerStay", CallbackMask.TriggerStay), ("OnTriggerExit", CallbackMask.TriggerExit),
        ("OnCollisionEnter", CallbackMask.CollisionEnter), ("OnCollisionStay", CallbackMask.CollisionStay), ("OnCollisionExit", CallbackMask.CollisionExit),
        ("OnApplicationPause", CallbackMask.ApplicationPause), ("OnApplicationQuit", CallbackMask.ApplicationQuit),
        ("OnPreRender", CallbackMask.PreRender), ("OnPostRender", CallbackMask.PostRender),
    };

    /// <summary>
    /// Two threads that miss on one type together may both run Compute, which is harmless because
    /// the result depends on the type alone.
    /// </summary>
    public static CallbackMask For(Type type) => cache.GetOrAdd(type, Compute);

    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (name, flag) in names)
        {
            foreach (var m in type.GetMethods(flags))
            {
                // GetBaseDefinition leads back to the first declaration, so an unrelated overload
                // or a method declared with new is skipped.
                if (m.Name != name || m.GetBaseDefinition().DeclaringType != typeof(Behaviour)) continue;
                // An override inherited from a class in between counts too. Overriding Awake and
                // Update gives 1 | 8 = 9.
                if (m.DeclaringType != typeof(Behaviour)) mask |= flag;
            }
        }
        return mask;
    }
}
