/*
 * Compiles expression trees that wrap a LuaFunction in a delegate of a requested type. Get looks
 * the type up in a shared cache and Build fills a miss; LuaFunction.ToDelegate then applies the
 * cached factory to itself. The generated code calls back into LuaFunction, which runs the script
 * and reports failures.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Quarn.Engine.Lua;

/// <summary>Builds, once per delegate type, the code that turns a Lua function into that delegate.</summary>
internal static class DelegateFactory
{
    /// <summary>
    /// Threads racing on a new type may both run Build, but one result is stored and returned to
    /// both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();
    /// <summary>
    /// These lookups depend on each method being non-public and having a single overload: a public
    /// one gives null, a second overload throws.
    /// </summary>
    private static readonly MethodInfo CallMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.DelegateCall), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo CallVoidMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.DelegateCallVoid), BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static readonly MethodInfo ConvertMethod = typeof(LuaFunction).GetMethod(nameof(LuaFunction.ConvertResult), BindingFlags.Static | BindingFlags.NonPublic)!;

    public static Func<LuaFunction, Delegate> Get(Type delegateType) => Factories.GetOrAdd(delegateType, Build);

    private static Func<LuaFunction, Delegate> Build(Type t)
    {
        var invoke = t.GetMethod("Invoke") ?? throw new ArgumentException($"{t.Name} is not a delegate type");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // Action<int> becomes a => fn.DelegateCallVoid((object)a, 1), while Action passes (null,
        // 0); the count tells a null argument from none.
        if (invoke.ReturnType == typeof(void) && ps.Length <= 1)
        {
            // Callbacks without results take the call path that builds no argument or result arrays.
            Expression arg = ps.Length == 0 ? Expression.Constant(null, typeof(object)) : Expression.Convert(ps[0], typeof(object));
            var quick = Expression.Block(typeof(void), Expression.Call(fn, CallVoidMethod, arg, Expression.Constant(ps.Length)));
            return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Lambda(t, quick, ps), fn).Compile();
        }
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression call = Expression.Call(fn, CallMethod, args);
        // A failed call yields an empty array, which ConvertResult turns into the type's default,
        // so Func<int> returns 0. A result of the wrong type throws to the delegate's caller.
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Block(typeof(void), call)
            : Expression.Convert(Expression.Call(ConvertMethod, call, Expression.Constant(invoke.ReturnType)), invoke.ReturnType);
        var inner = Expression.Lambda(t, body, ps);
        // The function is a parameter of the outer lambda, so one compilation serves every
        // LuaFunction.
        var outer = Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn);
        return outer.Compile();
    }
}
