using System.Reflection;
using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>
/// Calls into components of other parts of the game by the names the scene binds to (the way a
/// button's event reaches its method), so the menus need no compile-time link to the driving scene's
/// controller, the touch controls, the garage or the ad service. Used on clicks, never per frame.
/// </summary>
public static class SceneCalls
{
    /// <summary>Calls the named method on every behaviour of the object that has it; false when none has.</summary>
    public static bool Call(GameObject? go, string method, object? arg = null)
    {
        if (go is null || go.IsDestroyed) return false;
        bool any = false;
        foreach (var b in go.GetComponents<Behaviour>())
        {
            if (!b.IsDestroyed && MessageDispatch.Send(b, method, arg)) any = true;
        }
        return any;
    }

    /// <summary>Calls the named method on one behaviour; false when it has none.</summary>
    public static bool Call(Behaviour? target, string method, object? arg = null) =>
        target is not null && !target.IsDestroyed && MessageDispatch.Send(target, method, arg);

    /// <summary>The first behaviour (active or not, in any loaded scene) whose class has this name.</summary>
    public static Behaviour? FindByTypeName(string typeName)
    {
        foreach (var b in EngineObject.FindObjectsOfType<Behaviour>(true))
        {
            if (string.Equals(b.GetType().Name, typeName, StringComparison.Ordinal)) return b;
        }
        return null;
    }

    /// <summary>The first behaviour of the object that has a field or property of this name.</summary>
    public static Behaviour? WithMember(GameObject? go, string member)
    {
        if (go is null) return null;
        foreach (var b in go.GetComponents<Behaviour>())
        {
            if (Member(b.GetType(), member) is not null) return b;
        }
        return null;
    }

    /// <summary>Sets a field or property by name (exact, else ignoring case); false when there is none of a fitting type.</summary>
    public static bool Set(object? target, string member, object value)
    {
        if (target is null) return false;
        var m = Member(target.GetType(), member);
        try
        {
            switch (m)
            {
                case FieldInfo f when f.FieldType.IsInstanceOfType(value): f.SetValue(target, value); return true;
                case PropertyInfo p when p.CanWrite && p.PropertyType.IsInstanceOfType(value): p.SetValue(target, value); return true;
            }
        }
        catch (TargetInvocationException)
        {
        }
        return false;
    }

    /// <summary>Reads a field or property by name; null when there is none.</summary>
    public static object? Get(object? target, string member)
    {
        if (target is null) return null;
        return Member(target.GetType(), member) switch
        {
            FieldInfo f => f.GetValue(target),
            PropertyInfo p when p.CanRead && p.GetIndexParameters().Length == 0 => p.GetValue(target),
            _ => null,
        };
    }

    private static MemberInfo? Member(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? m = (MemberInfo?)type.GetField(name, flags) ?? type.GetProperty(name, flags);
        if (m is not null) return m;
        m = (MemberInfo?)type.GetField(name, flags | BindingFlags.IgnoreCase) ?? type.GetProperty(name, flags | BindingFlags.IgnoreCase);
        return m;
    }
}
