using System.Collections.Concurrent;
using System.Reflection;
using Longhaul.Engine;

namespace Longhaul.Game.Jobs;

/// <summary>
/// Calls into the scene's other components (the scene controller, the menu switch, the gauges, the
/// cameras) by their type and member names. The job panels only need a handful of their operations,
/// and binding by name keeps them free of those classes: a component that is missing, or lacks the
/// member, is simply not called. Members are looked up once per type; nothing here runs per frame.
/// </summary>
internal static class SceneCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo?> methods = new();
    private static readonly ConcurrentDictionary<(Type, string), MemberInfo?> members = new();

    /// <summary>The first component on the object whose type is named typeName.</summary>
    public static Component? Find(GameObject? go, string typeName)
    {
        if (go is null || go.IsDestroyed) return null;
        foreach (var c in go.GetComponents<Component>())
        {
            if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
        }
        return null;
    }

    /// <summary>The first component of that type name on the object or below it, inactive ones included.</summary>
    public static Component? FindInChildren(GameObject? go, string typeName)
    {
        if (go is null || go.IsDestroyed) return null;
        foreach (var c in go.GetComponentsInChildren<Component>(true))
        {
            if (!c.IsDestroyed && c.GetType().Name == typeName) return c;
        }
        return null;
    }

    /// <summary>The scene controller on the main camera.</summary>
    public static Component? SceneController() => Find(GameObject.FindWithTag("MainCamera"), "Init");

    /// <summary>Calls a method by name with these arguments; false when the target or the method is missing.</summary>
    public static bool Call(object? target, string method, params object?[] args)
    {
        if (Gone(target)) return false;
        var mi = methods.GetOrAdd((target!.GetType(), method, args.Length), static key =>
        {
            foreach (var m in key.Item1.GetMethods(Flags))
            {
                if (m.Name == key.Item2 && m.GetParameters().Length == key.Item3 && !m.ContainsGenericParameters) return m;
            }
            return null;
        });
        if (mi is null) return false;
        try
        {
            mi.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
        return true;
    }

    /// <summary>Reads a field or property by name; the fallback when the target or member is missing.</summary>
    public static T Get<T>(object? target, string name, T fallback)
    {
        if (Gone(target)) return fallback;
        object? v = Member(target!.GetType(), name) switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p => p.GetValue(target),
            _ => null,
        };
        return v is T t ? t : fallback;
    }

    /// <summary>Writes a field or property by name; false when the target or member is missing.</summary>
    public static bool Set(object? target, string name, object value)
    {
        if (Gone(target)) return false;
        switch (Member(target!.GetType(), name))
        {
            case FieldInfo f:
                f.SetValue(target, Fit(value, f.FieldType));
                return true;
            case PropertyInfo { CanWrite: true } p:
                p.SetValue(target, Fit(value, p.PropertyType));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The first component on the object with a readable member of that name and type.</summary>
    public static T? FindMember<T>(GameObject? go, string name) where T : class
    {
        if (go is null || go.IsDestroyed) return null;
        foreach (var c in go.GetComponents<Component>())
        {
            if (Get<T?>(c, name, null) is { } v) return v;
        }
        return null;
    }

    /// <summary>The value as the member's type: references as they are, numbers converted (a float into a double field).</summary>
    private static object? Fit(object value, Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        return t.IsInstanceOfType(value) ? value : Convert.ChangeType(value, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool Gone(object? target) => target is null || target is EngineObject { IsDestroyed: true };

    private static MemberInfo? Member(Type type, string name) => members.GetOrAdd((type, name), static key =>
        (MemberInfo?)key.Item1.GetField(key.Item2, Flags) ?? key.Item1.GetProperty(key.Item2, Flags));
}
