/*
 * Turns reflected methods, constructors, properties and fields into compiled delegates that read
 * arguments from a LuaStack, use the member, push results and return how many were pushed. Method,
 * Constructor, Getter and Setter build expression trees over the shared parameter S, while Read
 * and Push pick the stack call for a type as the tree is built, not when a script calls. Dispatch
 * chooses among finished overloads and turns their exceptions into what the caller asked for;
 * getters and setters let exceptions pass to whoever runs the delegate.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Lua;

/// <summary>Compiles member access into typed delegates over the stack.</summary>
internal static class MemberCompiler
{
    /// <summary>
    /// One callable signature. MinArgs and MaxArgs are inclusive and count script arguments only:
    /// receivers and out parameters are left out, so Foo(int a, out int b, int c = 5) has 1 and 2.
    /// </summary>
    internal sealed class Overload
    {
        public required int MinArgs, MaxArgs;
        /// <summary>
        /// Type of the first parameter that scripts supply, used to break ties; null when there is
        /// none, which Fits accepts for any argument.
        /// </summary>
        public required Type? FirstArg;
        public required LuaCFunction Invoke;
    }

    /// <summary>
    /// Expression trees match parameters by instance, not by name, so bodies and lambdas must use
    /// this same object.
    /// </summary>
    private static readonly ParameterExpression S = Expression.Parameter(typeof(LuaStack), "s");

    /// <summary>
    /// Runs the overload that suits the arguments on the stack and returns its result count. The
    /// first receiverSlots slots hold the receiver and are not counted: with one receiver slot and
    /// a top of 3, argc is 2.
    /// </summary>
    public static int Dispatch(LuaStack s, Overload[] overloads, int receiverSlots, ResultStyle style, bool raises = false)
    {
        int argc = s.Top - receiverSlots;
        Overload? chosen = null;
        int matches = 0;
        // The first overload whose range holds argc stays the choice when the tie-break below
        // finds nothing better, so array order matters.
        foreach (var o in overloads)
            if (argc >= o.MinArgs && argc <= o.MaxArgs) { chosen ??= o; matches++; }
        if (matches > 1)
        {
            // Same count: choose by the kind of the first argument after the receiver.
            var kind = s.TypeAt(receiverSlots + 1);
            // The value itself is needed for userdata, whose kind alone does not tell which class
            // it holds.
            var first = s.ToAny(receiverSlots + 1);
            chosen = overloads.FirstOrDefault(o => argc >= o.MinArgs && argc <= o.MaxArgs && Fits(o.FirstArg, kind, first)) ?? chosen;
        }
        // No overload takes this many arguments: the script gets false and a message, whatever the
        // style and even when raises is set.
        if (chosen is null)
        {
            s.PushBoolean(false);
            s.PushString(LuaResults.NoMatchedOverride);
            return 2;
        }
        int top = s.Top;
        try
        {
            return chosen.Invoke(s);
        }
        catch (Exception ex)
        {
            // Code that itself calls through reflection wraps the real failure; unwrapping it
            // gives the script the useful message.
            var inner = ex is TargetInvocationException { InnerException: { } ie } ? ie : ex;
            // A failure while results are being pushed can leave some of them behind; they must go
            // before an error pair is added.
            s.SetTop(top);
            // The trampoline hands this to the raising wrapper, which reports it at the script's call.
            if (raises) throw new LuaArgumentException(inner is LuaArgumentException ? inner.Message : inner.GetType().Name + ": " + inner.Message);
            // Mirrors the success shape of this style, where true comes ahead of the results, so
            // scripts can test the first value.
            if (style == ResultStyle.Helper)
            {
                s.PushBoolean(false);
                s.PushString(inner.Message);
                return 2;
            }
            // In the remaining case the script gets no results and the failure shows only in the
            // log.
            Log.Error("Lua: call failed: " + inner.GetType().Name + ": " + inner.Message);
            return 0;
        }
    }

    /// <summary>
    /// Tells whether a first argument of this kind could go to a parameter of type t. It only
    /// settles ties in Dispatch and converts nothing: for Set(string) and Set(int) called with 5,
    /// the kind is Number, string is refused and int is taken.
    /// </summary>
    private static bool Fits(Type? t, LuaType kind, object? value)
    {
        if (t is null) return true;
        t = Nullable.GetUnderlyingType(t) ?? t;
        return kind switch
        {
            LuaType.Number => t.IsPrimitive && t != typeof(bool) || t.IsEnum || t == typeof(decimal),
            LuaType.String => t == typeof(string) || t == typeof(byte[]),
            LuaType.Boolean => t == typeof(bool),
            LuaType.Function => typeof(Delegate).IsAssignableFrom(t) || t == typeof(LuaFunction),
            LuaType.Table => !t.IsPrimitive && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t),
            LuaType.UserData => value is not null && t.IsInstanceOfType(value),
            LuaType.Nil or LuaType.None => !t.IsValueType,
            _ => t == typeof(object),
        };
    }

    /// <summary>
    /// Builds the delegate for a method. An instance method or an extension takes its receiver from
    /// slot 1 and its inputs from slot 2 on; a plain static method starts at slot 1.
    /// </summary>
    public static Overload Method(Type owner, MethodInfo m, bool isStatic, ResultStyle style, bool extension)
    {
        var ps = m.GetParameters();
        int firstParam = extension ? 1 : 0;
        var body = new List<Expression>();
        var locals = new List<ParameterExpression>();
        Expression? target = null;
        int stackPos = 1;
        var args = new List<Expression>();
        if (extension)
        {
            var recvType = ps[0].ParameterType;
            args.Add(Receiver(recvType, 1));
            stackPos = 2;
        }
        else if (!isStatic)
        {
            target = Receiver(owner, 1);
            stackPos = 2;
        }
        var outs = new List<ParameterExpression>();
        // inputs counts the parameters read from the stack. required ends as the position of the
        // last one without a default, so a default followed by a required parameter does not lower
        // MinArgs.
        int inputs = 0, required = 0;
        Type? firstArg = null;
        for (int i = firstParam; i < ps.Length; i++)
        {
            var p = ps[i];
            // An out parameter uses no stack slot: the call fills a local, which is pushed as an
            // extra result.
            if (p.IsOut)
            {
                var local = Expression.Variable(p.ParameterType.GetElementType()!, p.Name);
                locals.Add(local);
                outs.Add(local);
                args.Add(local);
                continue;
            }
            var pt = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            firstArg ??= pt;
            // With a default, this read runs only if the stack reaches the slot: at slot 3, a top
            // of 2 gives the default, while an explicit nil counts as passed and is read.
            Expression read = Read(pt, stackPos);
            if (p.HasDefaultValue)
                read = Expression.Condition(Expression.LessThan(Expression.Property(S, nameof(LuaStack.Top)), Expression.Constant(stackPos)),
                    Expression.Convert(Expression.Constant(p.DefaultValue ?? (pt.IsValueType ? Activator.CreateInstance(pt) : null), typeof(object)), pt), read);
            else required = inputs + 1;
            // A ref parameter is both input and result. Its local is assigned ahead of the call,
            // so a bad ref argument fails before the receiver is checked.
            if (p.ParameterType.IsByRef)
            {
                var local = Expression.Variable(pt, p.Name);
                locals.Add(local);
                body.Add(Expression.Assign(local, read));
                outs.Add(local);
                args.Add(local);
            }
            else args.Add(read);
            inputs++;
            stackPos++;
        }
        Expression call = Expression.Call(isStatic || extension ? null : Expression.Convert(target!, m.DeclaringType!), m, args);
        // Counts the pushes as they run; its final value is the result count returned to Lua.
        var count = Expression.Variable(typeof(int), "n");
        locals.Add(count);
        body.Add(Expression.Assign(count, Expression.Constant(0)));
        if (m.ReturnType == typeof(void))
        {
            body.Add(call);
            if (style == ResultStyle.Helper) body.Add(PushCounted(typeof(bool), Expression.Constant(true), count));
        }
        else
        {
            // The result waits in a local so that the call finishes before anything is pushed and
            // the Helper style can put true ahead of it.
            var result = Expression.Variable(m.ReturnType, "r");
            locals.Add(result);
            body.Add(Expression.Assign(result, call));
            if (style == ResultStyle.Helper) body.Add(PushCounted(typeof(bool), Expression.Constant(true), count));
            body.Add(PushCounted(m.ReturnType, result, count));
        }
        // Out and ref values follow the return value in parameter order: bool TryGet(string key,
        // out int n) in Helper style gives true, the bool and n, so 3 results.
        foreach (var o in outs) body.Add(PushCounted(o.Type, o, count));
        body.Add(count);
        var lambda = Expression.Lambda<LuaCFunction>(Expression.Block(locals, body), S);
        return new Overload { MinArgs = required, MaxArgs = inputs, FirstArg = firstArg, Invoke = lambda.Compile() };
    }

    /// <summary>
    /// Arguments start at slot 1, since there is no receiver, and the new object is the single
    /// result.
    /// </summary>
    public static Overload Constructor(ConstructorInfo c)
    {
        var ps = c.GetParameters();
        var args = ps.Select((p, i) => Read(p.ParameterType, i + 1)).ToArray();
        var obj = Expression.New(c, args);
        var body = Expression.Block(Push(c.DeclaringType!, obj), Expression.Constant(1));
        var lambda = Expression.Lambda<LuaCFunction>(body, S);
        return new Overload { MinArgs = ps.Count(p => !p.HasDefaultValue), MaxArgs = ps.Length, FirstArg = ps.FirstOrDefault()?.ParameterType, Invoke = lambda.Compile() };
    }

    public static LuaCFunction Getter(MemberInfo m, bool isStatic)
    {
        Type owner = m.DeclaringType!;
        Expression? target = isStatic ? null : Expression.Convert(Receiver(owner, 1), owner);
        Expression value = m is PropertyInfo p ? Expression.Property(target, p) : Expression.Field(target, (FieldInfo)m);
        var body = Expression.Block(Push(value.Type, value), Expression.Constant(1));
        return Expression.Lambda<LuaCFunction>(body, S).Compile();
    }

    /// <summary>
    /// Builds the delegate that assigns a property or field and returns no results. The value is at
    /// slot 2 behind the receiver, or at slot 1 for a static member. The member must be writable,
    /// or building the assignment throws.
    /// </summary>
    public static LuaCFunction Setter(MemberInfo m, bool isStatic)
    {
        Type owner = m.DeclaringType!;
        Type vt = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
        int valueIdx = isStatic ? 1 : 2;
        Expression? target = isStatic ? null : Expression.Convert(Receiver(owner, 1), owner);
        Expression member = m is PropertyInfo pi ? Expression.Property(target, pi) : Expression.Field(target, (FieldInfo)m);
        // Converting the boxed receiver to a value type yields a copy, so an assignment would not
        // reach the script's object. The refusal comes while the setter is built, not when a
        // script assigns.
        if (!isStatic && owner.IsValueType)
            throw new NotSupportedException($"{owner.Name}.{m.Name}: members of value types cannot be set from scripts");
        var body = Expression.Block(Expression.Assign(member, Read(vt, valueIdx)), Expression.Constant(0));
        return Expression.Lambda<LuaCFunction>(body, S).Compile();
    }

    /// <summary>
    /// The flags find non-public methods only: making ReceiverAt public would leave this null and
    /// break the building of receivers.
    /// </summary>
    private static readonly MethodInfo ReceiverMethod = typeof(MemberCompiler).GetMethod(nameof(ReceiverAt), BindingFlags.Static | BindingFlags.NonPublic)!;

    private static Expression Receiver(Type t, int idx) =>
        Expression.Convert(Expression.Call(ReceiverMethod, S, Expression.Constant(idx), Expression.Constant(t, typeof(Type))), t);

    /// <summary>The object a method is called on: it must be there, of the right type, and alive.</summary>
    internal static object ReceiverAt(LuaStack s, int idx, Type t)
    {
        var o = s.ToObject(idx);
        // Separates a missing receiver from a value that is no object, such as a number, so the
        // script's author sees which mistake was made.
        if (o is null) throw new LuaArgumentException(s.IsNoneOrNil(idx) ? $"the {t.Name} to call on is nil" : $"argument #{idx}: {t.Name} expected");
        if (!t.IsInstanceOfType(o)) throw new LuaArgumentException($"argument #{idx}: {t.Name} expected, got {o.GetType().Name}");
        // Userdata can outlive the engine object it refers to, so being present and of the right
        // type is not enough.
        if (o is EngineObject eo && eo.IsDestroyed) throw new LuaArgumentException($"the {t.Name} was destroyed");
        return o;
    }

    /// <summary>
    /// Picks the stack reader for a parameter type. Order matters: exact types come first, then
    /// types a byte array can fill, then enums and small integers, then plain classes, and
    /// ArgConverted takes what is left.
    /// </summary>
    private static Expression Read(Type t, int idx)
    {
        var i = Expression.Constant(idx);
        // Looked up by name alone, so the readers must stay public and without overloads, or
        // building a delegate fails.
        Expression Call(string name) => Expression.Call(S, typeof(LuaStack).GetMethod(name)!, i);
        if (t == typeof(int)) return Call(nameof(LuaStack.ArgInt32));
        if (t == typeof(long)) return Call(nameof(LuaStack.ArgInt64));
        if (t == typeof(float)) return Call(nameof(LuaStack.ArgSingle));
        if (t == typeof(double)) return Call(nameof(LuaStack.ArgNumber));
        if (t == typeof(bool)) return Call(nameof(LuaStack.ArgBoolean));
        if (t == typeof(string)) return Call(nameof(LuaStack.ArgString));
        if (t == typeof(byte[])) return Call(nameof(LuaStack.ArgBytes));
        // Byte sequences (IEnumerable<byte>, IReadOnlyList<byte>, ...) come as byte strings, exactly.
        if (t != typeof(object) && t.IsAssignableFrom(typeof(byte[]))) return Expression.Convert(Call(nameof(LuaStack.ArgBytes)), t);
        if (t == typeof(Vector2)) return Call(nameof(LuaStack.ArgVector2));
        if (t == typeof(Vector3)) return Call(nameof(LuaStack.ArgVector3));
        if (t == typeof(Vector4)) return Call(nameof(LuaStack.ArgVector4));
        if (t == typeof(Quaternion)) return Call(nameof(LuaStack.ArgQuaternion));
        if (t == typeof(Color)) return Call(nameof(LuaStack.ArgColor));
        if (t == typeof(LuaStack)) return S;
        // Enums and the small integers below are read as 64-bit and narrowed without an overflow
        // check: 300 read for a byte becomes 44.
        if (t.IsEnum) return Expression.Convert(Expression.Convert(Call(nameof(LuaStack.ArgInt64)), Enum.GetUnderlyingType(t)), t);
        if (t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint))
            return Expression.Convert(Call(nameof(LuaStack.ArgInt64)), t);
        // Delegates, object, arrays and generic collections are kept out of ArgObject and go to
        // the general conversion below.
        if (t.IsClass && !typeof(Delegate).IsAssignableFrom(t) && t != typeof(object) && !t.IsArray && !(t.IsGenericType && t.Namespace == "System.Collections.Generic"))
            return Expression.Call(S, typeof(LuaStack).GetMethod(nameof(LuaStack.ArgObject))!.MakeGenericMethod(t), i);
        return Expression.Convert(Expression.Call(S, typeof(LuaStack).GetMethod(nameof(LuaStack.ArgConverted))!, i, Expression.Constant(t, typeof(Type))), t);
    }

    private static Expression PushCounted(Type t, Expression value, ParameterExpression count) =>
        Expression.Block(Push(t, value), Expression.PreIncrementAssign(count));

    /// <summary>
    /// Picks the typed push for a result. Integers up to 32 bits and long widen to long and enums
    /// go as their number; types not named here, such as ulong, are boxed and left to the general
    /// Push.
    /// </summary>
    private static Expression Push(Type t, Expression v)
    {
        Expression Call(string name, Expression arg) => Expression.Call(S, typeof(LuaStack).GetMethod(name)!, arg);
        if (t == typeof(bool)) return Call(nameof(LuaStack.PushBoolean), v);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte))
            return Call(nameof(LuaStack.PushInteger), Expression.Convert(v, typeof(long)));
        if (t == typeof(float) || t == typeof(double)) return Call(nameof(LuaStack.PushNumber), Expression.Convert(v, typeof(double)));
        if (t == typeof(string)) return Call(nameof(LuaStack.PushString), v);
        if (t.IsEnum) return Call(nameof(LuaStack.PushInteger), Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long)));
        if (t == typeof(Vector3)) return Call(nameof(LuaStack.PushVector3), v);
        if (t == typeof(Vector2)) return Call(nameof(LuaStack.PushVector2), v);
        return Call(nameof(LuaStack.Push), Expression.Convert(v, typeof(object)));
    }
}
