/*
 * Builds one expression tree per bound member and compiles it to a delegate. Method, Constructor,
 * Getter and Setter share the same steps: Self loads the instance from stack slot 1 where there is
 * one, Argument picks a LuaState reader for each C# type, and PushResult picks the matching push.
 * The block's int value is the number of results left for Lua. Struct instances are worked on as a
 * local copy, so code that may change one must hand it back through ReplaceStruct. Unsupported
 * parameter types throw while the thunk is being built, not when a script calls it.
 */
using System.Linq.Expressions;
using System.Reflection;
using GameHall.Engine;
using GameHall.Lua.Native;

namespace GameHall.Lua.Binding;

/// <summary>
/// Compiles a bound member into a <see cref="LuaThunk"/>: reads its arguments straight off the Lua stack with
/// typed readers, calls the member and pushes the result, with no reflection per call.
/// </summary>
internal static class ThunkCompiler
{
    /// <summary>
    /// State and L are matched by object identity, so the bodies and the lambda in Compile must use
    /// these same two instances.
    /// </summary>
    private static readonly ParameterExpression State = Expression.Parameter(typeof(LuaState), "state");
    private static readonly ParameterExpression L = Expression.Parameter(typeof(nint), "L");

    /// <summary>
    /// Looks up by name alone, so a LuaState method used here must have no overloads, or GetMethod
    /// throws AmbiguousMatchException. Static helpers are called without an instance, the others on
    /// State.
    /// </summary>
    private static MethodInfo M(string name) =>
        typeof(LuaState).GetMethod(name, BindingFlags.Instance | BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)
        ?? throw new MissingMethodException(nameof(LuaState), name);

    /// <summary>
    /// With a target, the instance is baked in as a constant and the script's arguments start at
    /// slot 1. Without one, an instance method finds self in slot 1 and its arguments from slot 2.
    /// </summary>
    public static LuaThunk Method(MethodInfo method, object? target = null)
    {
        var nullability = new NullabilityInfoContext();
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? instance = null;
        ParameterExpression? structHandle = null;
        var first = 1;
        if (target is not null)
        {
            instance = Expression.Constant(target, method.DeclaringType!);
        }
        else if (!method.IsStatic)
        {
            instance = Self(method.DeclaringType!, locals, body, out structHandle);
            first = 2;
        }
        var args = Arguments(method.GetParameters(), first, nullability);
        Expression call = Expression.Call(instance, method, args);
        var result = PushResult(method.ReturnType, call, method.ReturnParameter.IsDefined(typeof(ScriptBytesObjectAttribute), false));
        if (structHandle is not null)
        {
            // Methods on a struct work on a copy; store it back so the Lua value sees the change.
            var r = Expression.Variable(typeof(int), "r");
            // The result count is kept in a local because the block must end with it, while the
            // write-back has to run after the call has changed self.
            locals.Add(r);
            body.Add(Expression.Assign(r, result));
            body.Add(Expression.Call(State, M(nameof(LuaState.ReplaceStruct)), structHandle, Expression.Convert(instance!, typeof(object))));
            body.Add(r);
        }
        else
        {
            body.Add(result);
        }
        return Compile(locals, body);
    }

    public static LuaThunk Constructor(ConstructorInfo ctor)
    {
        // Constructors have no self, so the arguments start at slot 1. The new object is pushed by
        // the same rules as a method's result.
        var args = Arguments(ctor.GetParameters(), 1, new NullabilityInfoContext());
        var created = Expression.New(ctor, args);
        return Compile([], [PushResult(ctor.DeclaringType!, created)]);
    }

    public static LuaThunk Getter(MemberInfo member)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var isStatic = IsStatic(member);
        // The struct handle is dropped here: a getter does not write the copy back.
        Expression? instance = isStatic ? null : Self(member.DeclaringType!, locals, body, out _);
        // A const field has no storage to read, so its value is built into the thunk.
        Expression read = member switch
        {
            PropertyInfo p => Expression.Property(instance, p),
            FieldInfo { IsLiteral: true } f => Expression.Constant(f.GetRawConstantValue(), f.FieldType),
            FieldInfo f => Expression.Field(instance, f),
            _ => throw new NotSupportedException(member.Name),
        };
        body.Add(PushResult(MemberType(member), read, member.IsDefined(typeof(ScriptBytesObjectAttribute), false)));
        return Compile(locals, body);
    }

    /// <summary>
    /// Reads the new value, assigns it and returns no results. For a struct the assignment changes
    /// only the local copy, so the copy is then stored under its handle.
    /// </summary>
    public static LuaThunk Setter(MemberInfo member)
    {
        var locals = new List<ParameterExpression>();
        var body = new List<Expression>();
        var isStatic = IsStatic(member);
        Expression? instance = isStatic ? null : Self(member.DeclaringType!, locals, body, out var structHandle);
        var type = MemberType(member);
        var nullability = new NullabilityInfoContext();
        var nullable = member switch
        {
            PropertyInfo p => nullability.Create(p).WriteState != NullabilityState.NotNull,
            FieldInfo f => nullability.Create(f).WriteState != NullabilityState.NotNull,
            _ => false,
        };
        // The value sits in slot 1 for a static member and in slot 2 after a self, but its
        // argument number is 1 in both cases.
        var value = Argument(type, isStatic ? 1 : 2, 1, nullable);
        Expression target = member is PropertyInfo pi ? Expression.Property(instance, pi) : Expression.Field(instance, (FieldInfo)member);
        body.Add(Expression.Assign(target, value));
        if (!isStatic && member.DeclaringType!.IsValueType)
        {
            // Finds the variable by the name Self gives it, so the two names must stay the same.
            var handle = locals.First(l => l.Name == "handle");
            body.Add(Expression.Call(State, M(nameof(LuaState.ReplaceStruct)), handle, Expression.Convert(instance!, typeof(object))));
        }
        body.Add(Expression.Constant(0));
        return Compile(locals, body);
    }

    /// <summary>
    /// A property counts as static by its getter, or by its setter when it has no getter.
    /// Constructors count as instance members here.
    /// </summary>
    public static bool IsStatic(MemberInfo member) => member switch
    {
        PropertyInfo p => (p.GetMethod ?? p.SetMethod)!.IsStatic,
        FieldInfo f => f.IsStatic,
        MethodBase m => m.IsStatic,
        _ => false,
    };

    public static Type MemberType(MemberInfo member) => member switch
    {
        PropertyInfo p => p.PropertyType,
        FieldInfo f => f.FieldType,
        _ => throw new NotSupportedException(member.Name),
    };

    /// <summary>
    /// The block is typed int, so the last expression in body must yield the result count.
    /// </summary>
    private static LuaThunk Compile(List<ParameterExpression> locals, List<Expression> body)
        => Expression.Lambda<LuaThunk>(Expression.Block(typeof(int), locals, body), State, L).Compile();

    /// <summary>
    /// Adds its variables to locals and its load to body, so it must run before anything that uses
    /// the instance is added. structHandle is set only for value types; a class instance is a
    /// reference and needs no write-back.
    /// </summary>
    private static Expression Self(Type type, List<ParameterExpression> locals, List<Expression> body, out ParameterExpression? structHandle)
    {
        var self = Expression.Variable(type, "self");
        locals.Add(self);
        structHandle = null;
        if (type.IsValueType)
        {
            structHandle = Expression.Variable(typeof(int), "handle");
            locals.Add(structHandle);
            // SelfStruct returns the copy and also fills the handle variable, which ReplaceStruct
            // needs later.
            body.Add(Expression.Assign(self, Expression.Call(State, M(nameof(LuaState.SelfStruct)).MakeGenericMethod(type), L, Expression.Constant(1), structHandle)));
        }
        else
        {
            body.Add(Expression.Assign(self, Expression.Call(State, M(nameof(LuaState.Self)).MakeGenericMethod(type), L, Expression.Constant(1))));
        }
        return self;
    }

    /// <summary>
    /// Slot and argument number differ when there is a self: the second parameter of an instance
    /// method is read from slot 3 but numbered 2.
    /// </summary>
    private static Expression[] Arguments(ParameterInfo[] parameters, int first, NullabilityInfoContext nullability)
    {
        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var idx = first + i;
            if (p.ParameterType.IsByRef || p.IsOut)
            {
                throw new NotSupportedException($"parameter '{p.Name}' of '{p.Member.Name}' is passed by reference");
            }
            // Only a trailing params object[] collects the remaining values. A params array of
            // another element type is read as a single argument.
            if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)) && p.ParameterType == typeof(object[]))
            {
                args[i] = Expression.Call(State, M(nameof(LuaState.ArgRest)), L, Expression.Constant(idx));
                continue;
            }
            var nullable = !p.ParameterType.IsValueType && nullability.Create(p).WriteState != NullabilityState.NotNull;
            // A default of null makes the parameter accept nil even when its type is annotated as
            // non-nullable.
            var read = Argument(p.ParameterType, idx, i + 1, nullable || (p.HasDefaultValue && p.DefaultValue is null));
            if (p.HasDefaultValue)
            {
                // A struct parameter declared with "= default" also reports null as its default
                // value, and Expression.Default turns that into the zeroed struct.
                var fallback = p.DefaultValue is null
                    ? (Expression)Expression.Default(p.ParameterType)
                    : Expression.Constant(p.DefaultValue is not null && p.ParameterType.IsEnum ? Enum.ToObject(p.ParameterType, p.DefaultValue) : p.DefaultValue, p.ParameterType);
                // Only one branch runs, so the reader never sees a slot for which the default was
                // taken.
                read = Expression.Condition(Expression.Call(M(nameof(LuaState.ArgIsNone)), L, Expression.Constant(idx)), fallback, read);
            }
            args[i] = read;
        }
        return args;
    }

    /// <summary>Reads the Lua value at <paramref name="idx"/> as <paramref name="type"/>.</summary>
    internal static Expression Argument(Type type, int idx, int argNo, bool nullable)
    {
        var i = Expression.Constant(idx);
        var n = Expression.Constant(argNo);
        if (type == typeof(double))
        {
            return Expression.Call(M(nameof(LuaState.ArgNumber)), L, i, n);
        }
        if (type == typeof(int))
        {
            return Expression.Call(M(nameof(LuaState.ArgInt32)), L, i, n);
        }
        if (type == typeof(long))
        {
            return Expression.Call(M(nameof(LuaState.ArgInt64)), L, i, n);
        }
        // The conversion to decimal throws OverflowException for a double outside its range, while
        // float goes to infinity.
        if (type == typeof(float) || type == typeof(decimal))
        {
            return Expression.Convert(Expression.Call(M(nameof(LuaState.ArgNumber)), L, i, n), type);
        }
        if (type == typeof(uint) || type == typeof(ulong))
        {
            return Expression.Convert(Expression.Call(M(nameof(LuaState.ArgInt64)), L, i, n), type);
        }
        // Convert is unchecked, so narrowing wraps: 300 read for a byte becomes 44.
        if (type == typeof(short) || type == typeof(ushort) || type == typeof(byte) || type == typeof(sbyte) || type == typeof(char))
        {
            return Expression.Convert(Expression.Call(M(nameof(LuaState.ArgInt32)), L, i, n), type);
        }
        if (type == typeof(bool))
        {
            return Expression.Call(M(nameof(LuaState.ArgBoolean)), L, i, n);
        }
        if (type == typeof(string))
        {
            return Expression.Call(State, M(nameof(LuaState.ArgString)), L, i, n, Expression.Constant(nullable));
        }
        if (type == typeof(byte[]))
        {
            return Expression.Call(State, M(nameof(LuaState.ArgByteArray)), L, i, n, Expression.Constant(nullable));
        }
        if (type == typeof(LuaFunction))
        {
            return Expression.Call(State, M(nameof(LuaState.ArgFunction)), L, i, n, Expression.Constant(nullable));
        }
        if (type == typeof(LuaTable))
        {
            return Expression.Call(State, M(nameof(LuaState.ArgTable)), L, i, n, Expression.Constant(nullable));
        }
        if (type == typeof(object))
        {
            return Expression.Call(State, M(nameof(LuaState.ArgAny)), L, i);
        }
        if (type.IsEnum)
        {
            return Expression.Call(State, M(nameof(LuaState.ArgEnum)).MakeGenericMethod(type), L, i, n);
        }
        // Covers arrays of classes other than string. Arrays such as int[] and string[] go on to
        // the class branch below, since an array type is itself a class.
        if (type.IsSZArray && type.GetElementType() is { IsClass: true } element && element != typeof(string))
        {
            return Expression.Call(State, M(nameof(LuaState.ArgObjectArray)).MakeGenericMethod(element), L, i, n, Expression.Constant(nullable));
        }
        // Must come before the value-type branch, as int? is a value type too. An int? becomes
        // null for nil and otherwise uses the int reader on the same slot.
        if (Nullable.GetUnderlyingType(type) is { } inner)
        {
            return Expression.Condition(
                Expression.Call(M(nameof(LuaState.ArgIsNil)), L, i),
                Expression.Constant(null, type),
                Expression.Convert(Argument(inner, idx, argNo, false), type));
        }
        if (type.IsValueType)
        {
            return Expression.Call(State, M(nameof(LuaState.ArgStruct)).MakeGenericMethod(type), L, i, n);
        }
        if (type.IsClass || type.IsInterface)
        {
            if (typeof(Delegate).IsAssignableFrom(type))
            {
                throw new NotSupportedException($"delegate parameters are not bound ({type.Name}); take a LuaFunction");
            }
            return Expression.Call(State, M(nameof(LuaState.ArgObject)).MakeGenericMethod(type), L, i, n, Expression.Constant(nullable));
        }
        throw new NotSupportedException($"type {type} cannot be passed from Lua");
    }

    /// <summary>
    /// The expression returned both evaluates value and yields the result count, so value must
    /// appear in it exactly once or the member would run twice.
    /// </summary>
    private static Expression PushResult(Type type, Expression value, bool bytesObject = false)
    {
        // Has to precede the plain byte[] case, which would otherwise push the array through
        // PushBytes.
        if (bytesObject && type == typeof(byte[]))
        {
            return Expression.Call(State, M(nameof(LuaState.PushBytesObject)), L, value);
        }
        if (type == typeof(void))
        {
            return Expression.Block(value, Expression.Constant(0));
        }
        if (type == typeof(double))
        {
            return Expression.Call(M(nameof(LuaState.PushNumber)), L, value);
        }
        // Integers go out as doubles, so a long is exact only up to 2^53: 9007199254740993 arrives
        // as 9007199254740992. The excluded char, nint and nuint are boxed for PushValue at the
        // end.
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(nint) && type != typeof(nuint))
        {
            return Expression.Call(M(nameof(LuaState.PushNumber)), L, Expression.Convert(value, typeof(double)));
        }
        if (type == typeof(bool))
        {
            return Expression.Call(M(nameof(LuaState.PushBoolean)), L, value);
        }
        if (type == typeof(string))
        {
            return Expression.Call(M(nameof(LuaState.PushString)), L, value);
        }
        if (type == typeof(byte[]))
        {
            return Expression.Call(M(nameof(LuaState.PushBytes)), L, value);
        }
        if (type.IsEnum)
        {
            // Scripts receive an enum as its number, not its name.
            return Expression.Call(M(nameof(LuaState.PushNumber)), L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(double)));
        }
        // Takes what is left, including decimal, structs and objects. Boxing an int? gives either
        // null or a plain boxed int, so nullable results need no case of their own.
        return Expression.Call(State, M(nameof(LuaState.PushValue)), L, Expression.Convert(value, typeof(object)));
    }
}
