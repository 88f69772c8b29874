using System.Collections.Concurrent;
using System.Reflection;

namespace Longhaul.Engine;

/// <summary>Calls methods by name, as animation events and SendMessage do. Methods are looked up once per type.</summary>
public static class MessageDispatch
{
    private sealed class Target
    {
        public required MethodInvoker Invoker;
        public required int Parameters;
    }

    private static readonly ConcurrentDictionary<(Type, string), Target?> cache = new();

    private static Target? Resolve(Type type, string method) => cache.GetOrAdd((type, method), static key =>
    {
        var (type, name) = key;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var mi in t.GetMethods(flags))
            {
                int n = mi.GetParameters().Length;
                if (mi.Name == name && n <= 1 && !mi.ContainsGenericParameters)
                    return new Target { Invoker = MethodInvoker.Create(mi), Parameters = n };
            }
        }
        return null;
    });

    /// <summary>Calls the named method on one behaviour; false when it has none.</summary>
    public static bool Send(Behaviour target, string method, object? arg)
    {
        var m = Resolve(target.GetType(), method);
        if (m is null) return false;
        var ctx = EngineContext.Current;
        try
        {
            if (m.Parameters == 0) m.Invoker.Invoke(target);
            else m.Invoker.Invoke(target, arg);
        }
        catch (Exception e) when (!ctx.Options.Rethrow)
        {
            ctx.Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, target);
        }
        return true;
    }

    /// <summary>Calls the named method on every behaviour of the object that has it.</summary>
    public static void SendToObject(GameObject go, string method, object? arg)
    {
        var comps = go.components;
        // By index: a receiver may add or destroy components; ones added now are not called this time.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.IsDestroyed) Send(b, method, arg);
        }
    }
}
