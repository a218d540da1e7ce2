using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarn.Engine.Animation;

/// <summary>
/// Compiled setters of float and bool members by type and name, made once per member: sampling a clip
/// every frame must neither box values nor go through reflection.
/// </summary>
internal static class MemberSetters
{
    private static readonly ConcurrentDictionary<(Type, string), Action<object, float>?> Cache = new();

    /// <summary>A setter of a public float or bool field or settable property, or null when the type has none of that name.</summary>
    public static Action<object, float>? Find(Type type, string member) => Cache.GetOrAdd((type, member), static key => Make(key.Item1, key.Item2));

    private static Action<object, float>? Make(Type type, string member)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;
        Type? valueType = null;
        MemberInfo? info = type.GetField(member, Flags) is { IsInitOnly: false, IsLiteral: false } f ? f : null;
        if (info is FieldInfo fi) valueType = fi.FieldType;
        else if (type.GetProperty(member, Flags) is { CanWrite: true, SetMethod.IsPublic: true } p && p.GetIndexParameters().Length == 0)
        {
            info = p;
            valueType = p.PropertyType;
        }
        if (info is null || (valueType != typeof(float) && valueType != typeof(bool))) return null;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(float), "value");
        Expression converted = valueType == typeof(bool) ? Expression.NotEqual(value, Expression.Constant(0f)) : value;
        var access = Expression.MakeMemberAccess(Expression.Convert(target, type), info);
        return Expression.Lambda<Action<object, float>>(Expression.Assign(access, converted), target, value).Compile();
    }

    /// <summary>Whether the member is a bool (bool tracks step from key to key).</summary>
    public static bool IsBool(Type type, string member)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public;
        return type.GetField(member, Flags)?.FieldType == typeof(bool) || type.GetProperty(member, Flags)?.PropertyType == typeof(bool);
    }
}
