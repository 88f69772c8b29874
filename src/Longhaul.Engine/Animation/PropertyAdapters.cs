/*
 * Finds, for a clip being bound, the object through which its anchored position or colour is read
 * and written. ClipPlayback.Bind calls Vector2For or ColorFor and keeps the result for sampling. A
 * target that implements the interface is returned as it is; otherwise Make looks up a property by
 * name and wraps the target in a generic adapter. On null, Bind tries GetComponent for a position
 * and drops the track for a colour.
 */
using System.Numerics;
using System.Reflection;

namespace Longhaul.Engine;

/// <summary>
/// Lets a clip drive an "AnchoredPosition" or "Color" property of a type that does not implement the
/// animatable interfaces: typed delegates built once at bind time, so sampling allocates nothing.
/// </summary>
internal static class PropertyAdapters
{
    public static IAnimatableVector2? Vector2For(object target) =>
        target as IAnimatableVector2 ?? Make<IAnimatableVector2>(target, "AnchoredPosition", typeof(Vector2), typeof(Vector2Adapter<>));

    /// <summary>The object's first coloured component, and that component (to skip it once destroyed).</summary>
    public static IAnimatableColor? ColorFor(GameObject go, out Component? owner)
    {
        // Interface implementers are searched through the whole list first, so one at index 2 wins
        // over a class with a matching Color property at index 1.
        foreach (var c in go.components)
        {
            if (!c.IsDestroyed && c is IAnimatableColor direct)
            {
                owner = c;
                return direct;
            }
        }
        foreach (var c in go.components)
        {
            if (c.IsDestroyed || c is Transform) continue;
            var a = Make<IAnimatableColor>(c, "Color", typeof(Color), typeof(ColorAdapter<>));
            if (a is not null)
            {
                owner = c;
                return a;
            }
        }
        owner = null;
        return null;
    }

    private static T? Make<T>(object target, string name, Type valueType, Type adapter) where T : class
    {
        var p = target.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // The type must match exactly because the adapters' delegates are typed, and the setter
        // must be public; the getter need not be.
        if (p is null || p.PropertyType != valueType || p.GetMethod is null || p.SetMethod is null || !p.SetMethod.IsPublic) return null;
        // Closed over the declaring type, which may be a base class of the target, since the
        // accessors take that type as their instance.
        var type = adapter.MakeGenericType(p.DeclaringType!);
        return (T)Activator.CreateInstance(type, target, p)!;
    }

    private sealed class Vector2Adapter<TOwner> : IAnimatableVector2 where TOwner : class
    {
        private readonly TOwner target;
        private readonly Func<TOwner, Vector2> get;
        private readonly Action<TOwner, Vector2> set;

        public Vector2Adapter(object target, PropertyInfo p)
        {
            this.target = (TOwner)target;
            // An open instance delegate: the target is passed on each call, so sampling needs no
            // reflection or boxing.
            get = p.GetMethod!.CreateDelegate<Func<TOwner, Vector2>>();
            set = p.SetMethod!.CreateDelegate<Action<TOwner, Vector2>>();
        }

        public Vector2 AnchoredPosition
        {
            get => get(target);
            set => set(target, value);
        }
    }

    private sealed class ColorAdapter<TOwner> : IAnimatableColor where TOwner : class
    {
        private readonly TOwner target;
        private readonly Func<TOwner, Color> get;
        private readonly Action<TOwner, Color> set;

        public ColorAdapter(object target, PropertyInfo p)
        {
            this.target = (TOwner)target;
            get = p.GetMethod!.CreateDelegate<Func<TOwner, Color>>();
            set = p.SetMethod!.CreateDelegate<Action<TOwner, Color>>();
        }

        public Color Color
        {
            get => get(target);
            set => set(target, value);
        }
    }
}
