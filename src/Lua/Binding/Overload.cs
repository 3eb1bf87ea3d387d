/*
 * Decides which C# overload a Lua call runs. The constructor boils each parameter down to a kind,
 * a type and a nil rule, and Accepts compares those with the values on the Lua stack. Group sorts
 * the candidates once, then on each call runs the thunk of the first one that accepts. Accepts
 * converts nothing: the chosen thunk reads the same stack slots again. Both count arguments with
 * lua_gettop, so the stack must hold only the call's own values at that point.
 */
using System.Reflection;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Binding;

/// <summary>One candidate of a method group: what Lua values it accepts, and its compiled body.</summary>
internal sealed class Overload
{
    private enum Kind { Number, Boolean, String, Bytes, Function, Table, Any, Object, Struct, Enum }

    /// <summary>
    /// Runs parallel to _types and _nilOk, with one slot per fixed parameter. A params array gets
    /// no slot and is known only through _rest.
    /// </summary>
    private readonly Kind[] _kinds;
    private readonly Type[] _types;
    private readonly bool[] _nilOk;
    /// <summary>
    /// One past the last parameter without a default: f(int a, int b = 1) gives 1. A nullable
    /// parameter without a default still counts, so the script must pass nil for it explicitly.
    /// </summary>
    private readonly int _required;
    private readonly bool _rest;
    /// <summary>
    /// Compiled on first use, so candidates that are never chosen cost no compilation. Lazy also
    /// keeps an exception from the compile step and throws it again on later uses.
    /// </summary>
    private readonly Lazy<LuaThunk> _thunk;

    public Overload(MethodBase method, Func<LuaThunk> compile)
    {
        Method = method;
        var ps = method.GetParameters();
        _rest = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute));
        var fixedCount = _rest ? ps.Length - 1 : ps.Length;
        _kinds = new Kind[fixedCount];
        _types = new Type[fixedCount];
        _nilOk = new bool[fixedCount];
        _required = 0;
        var nullability = new NullabilityInfoContext();
        for (var i = 0; i < fixedCount; i++)
        {
            var t = ps[i].ParameterType;
            var inner = Nullable.GetUnderlyingType(t);
            // Testing for "not NotNull" also lets nil through for reference types compiled without
            // nullable annotations, whose state is Unknown.
            _nilOk[i] = ps[i].HasDefaultValue || inner is not null
                || (!t.IsValueType && nullability.Create(ps[i]).WriteState != NullabilityState.NotNull);
            // From here int? is treated as int; that it takes nil is already recorded in _nilOk.
            t = inner ?? t;
            _types[i] = t;
            _kinds[i] = KindOf(t);
            if (!ps[i].HasDefaultValue)
            {
                _required = i + 1;
            }
        }
        _thunk = new Lazy<LuaThunk>(compile);
    }

    public MethodBase Method { get; }

    public LuaThunk Thunk => _thunk.Value;

    /// <summary>How many parameters take any value; candidates with fewer are tried first.</summary>
    public int Looseness => _kinds.Count(k => k == Kind.Any) + (_rest ? 1 : 0);

    public int ParameterCount => _kinds.Length;

    /// <summary>
    /// The order matters: bool is itself a primitive, and string, byte[], LuaFunction, LuaTable and
    /// object would otherwise end up as Object.
    /// </summary>
    private static Kind KindOf(Type t)
    {
        if (t == typeof(bool))
        {
            return Kind.Boolean;
        }
        if (t == typeof(string))
        {
            return Kind.String;
        }
        if (t == typeof(byte[]))
        {
            return Kind.Bytes;
        }
        if (t.IsEnum)
        {
            return Kind.Enum;
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            return Kind.Number;
        }
        if (t == typeof(LuaFunction))
        {
            return Kind.Function;
        }
        if (t == typeof(LuaTable))
        {
            return Kind.Table;
        }
        if (t == typeof(object))
        {
            return Kind.Any;
        }
        return t.IsValueType ? Kind.Struct : Kind.Object;
    }

    /// <summary>Whether the arguments from <paramref name="first"/> to the top fit this candidate.</summary>
    public bool Accepts(LuaState state, nint L, int first)
    {
        // With first = 2 and a top of 4, three arguments were given. An instance method called
        // without even a self has a top of 0, which gives -1 and is refused.
        var given = lua_gettop(L) - first + 1;
        if (given < _required || (given > _kinds.Length && !_rest))
        {
            return false;
        }
        // Parameters beyond the given arguments need no check, because the _required test has
        // shown that they have defaults. Values taken by a params array are not checked either.
        for (var i = 0; i < _kinds.Length && i < given; i++)
        {
            var idx = first + i;
            var t = lua_type(L, idx);
            // Nil has type 0 in Lua. Boolean and Any parameters take it whatever _nilOk says.
            if (t <= 0)
            {
                if (!_nilOk[i] && _kinds[i] != Kind.Any && _kinds[i] != Kind.Boolean)
                {
                    return false;
                }
                continue;
            }
            // Matching is strict: the string "5" does not fit a Number. A class table fits only
            // where a System.Type could be assigned.
            var ok = _kinds[i] switch
            {
                Kind.Number => t == (int)LuaValueType.Number,
                Kind.Boolean => t == (int)LuaValueType.Boolean,
                Kind.String => t == (int)LuaValueType.String,
                Kind.Bytes => t == (int)LuaValueType.String
                    || (t == (int)LuaValueType.Userdata && state.ToUserdataObject(L, idx, out _) is byte[]),
                Kind.Function => t == (int)LuaValueType.Function,
                Kind.Table => t == (int)LuaValueType.Table,
                Kind.Enum => t == (int)LuaValueType.Number || t == (int)LuaValueType.String,
                Kind.Any => true,
                Kind.Object or Kind.Struct => (t == (int)LuaValueType.Userdata
                    && state.ToUserdataObject(L, idx, out _) is { } o && _types[i].IsInstanceOfType(o))
                    || (t == (int)LuaValueType.Table && _types[i].IsAssignableFrom(typeof(Type)) && state.ClassTableType(L, idx) is not null),
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>One thunk for a whole method group: picks the first candidate whose parameters fit.</summary>
    public static LuaThunk Group(string name, IReadOnlyList<Overload> overloads, bool isInstance)
    {
        // A lone candidate skips Accepts, and its thunk is compiled right here rather than at the
        // first call.
        if (overloads.Count == 1)
        {
            return overloads[0].Thunk;
        }
        // Among equally loose candidates the longer goes first: one number fits both f(double) and
        // f(double, double = 0), and the second runs with its default. Full ties keep the order of
        // the incoming list.
        var ordered = overloads.OrderBy(o => o.Looseness).ThenByDescending(o => o.ParameterCount).ToArray();
        var first = isInstance ? 2 : 1;
        return (s, l) =>
        {
            foreach (var o in ordered)
            {
                if (o.Accepts(s, l, first))
                {
                    return o.Thunk(s, l);
                }
            }
            var types = new List<string>();
            for (var i = first; i <= lua_gettop(l); i++)
            {
                types.Add(LuaStack.TypeName(l, i));
            }
            throw new LuaException($"no overload of '{name}' takes ({string.Join(", ", types)})");
        };
    }
}
