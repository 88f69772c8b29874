using System.Collections.Concurrent;
using System.Reflection;

namespace Longhaul.Engine;

/// <summary>Calls methods by name, as animation events and SendMessage do. Methods are looked up once per type.</summary>
public static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> cache = new();

    public static bool Send(Behaviour target, string method, object? arg)
    {
        var m = cache.GetOrAdd((target.GetType(), method), static key =>
        {
            var (type, name) = key;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            for (var t = type; t is not null; t = t.BaseType)
            {
                foreach (var mi in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                {
                    if (mi.Name == name && mi.GetParameters().Length <= 1) return mi;
                }
            }
            return null;
        });
        if (m is null) return false;
        var ctx = EngineContext.Current;
        try
        {
            var ps = m.GetParameters();
            m.Invoke(target, ps.Length == 0 ? null : new[] { arg });
        }
        catch (TargetInvocationException e) when (!ctx.Options.Rethrow)
        {
            ctx.Log.Exception(e.InnerException ?? e, target);
        }
        return true;
    }

    public static void SendToObject(GameObject go, string method, object? arg)
    {
        foreach (var c in go.components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed) Send(b, method, arg);
        }
    }
}
