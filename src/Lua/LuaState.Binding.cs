/*
 * Turns C# types and delegates into Lua tables, closures and metatables. Callables built from
 * thunks go through PushClosure, which registers a BoundCall with the Dispatcher and leaves one
 * function on the stack. Bind fills a class's global table with such functions, and PushMetatable
 * builds the metatable shared by the userdata of one type. InstallFallbackWrapper has to run
 * before both, because it creates the registry references they read. Bind and RegisterFunction
 * restore the stack top in a finally block, while the push helpers leave one value for their
 * caller.
 */
using GameHall.Lua.Binding;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>Publishing C# types and functions to Lua.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Registry reference of the finished metatable for each C# type, so later objects of that type
    /// share it.
    /// </summary>
    private readonly Dictionary<Type, int> _metatables = [];
    private readonly HashSet<Type> _boundTypes = [];
    /// <summary>
    /// Position in this list is the number stored in a class table's metatable, so entries must not
    /// be removed or reordered.
    /// </summary>
    private readonly List<Type> _classTypes = [];
    private int _gcRef;
    private int _eqRef;
    private int _toStringRef;
    /// <summary>
    /// Lua function that wraps entries when the Dispatcher uses an error marker; PushClosure reads
    /// it, so it must be set before the first closure is pushed.
    /// </summary>
    private int _wrapRef;

    /// <summary>Publishes every type in <see cref="LuaTypeRegistry"/>.</summary>
    public void BindRegisteredTypes()
    {
        foreach (var type in TypeBinding.NumericsTypes)
        {
            Bind(type);
        }
        foreach (var type in LuaTypeRegistry.Types)
        {
            Bind(type);
        }
    }

    /// <summary>
    /// Publishes one type as the global table named by its <see cref="GameHall.Engine.ScriptVisibleAttribute"/>
    /// (or its full name): static members, constructors as "New" (and by calling the table), enum values.
    /// </summary>
    public void Bind(Type type)
    {
        using var _ = Enter();
        // A second Bind of the same type returns here and leaves the existing table, with whatever
        // scripts added to it, as it is.
        if (!_boundTypes.Add(type))
        {
            return;
        }
        var b = TypeBinding.Get(type);
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            PushTablePath(L, b.LuaName);
            foreach (var (name, value) in b.EnumValues)
            {
                LuaStack.PushString(L, name);
                lua_pushnumber(L, value);
                lua_rawset(L, -3);
            }
            foreach (var (name, thunk) in b.StaticMethods)
            {
                LuaStack.PushString(L, name);
                PushClosure(L, thunk, name);
                lua_rawset(L, -3);
            }
            // Written after the static methods, so the constructor wins if a static method is also
            // called "New".
            if (b.Constructor is { } ctor)
            {
                LuaStack.PushString(L, "New");
                PushClosure(L, ctor, b.LuaName + ".New");
                lua_rawset(L, -3);
            }
            // Enums need only their values: they get no metatable and no entry in _classTypes, so
            // ClassTableType does not recognise their tables. The finally block still resets the
            // stack.
            if (b.Type.IsEnum)
            {
                return;
            }
            // Metatable of the class table: static properties, calls as constructor, errors for hidden names.
            PushSupport(L, "static_meta");
            PushAccessors(L, b.StaticGetters);
            PushAccessors(L, b.StaticSetters);
            LuaStack.PushString(L, b.LuaName);
            CallChecked(L, 3, 2, 0);    // [cls, index, newindex]
            lua_createtable(L, 0, 4);
            lua_insert(L, -3);          // [cls, mt, index, newindex]
            LuaStack.PushLiteral(L, ClassTypeKey);
            // The count before the Add below is the index the type is about to get: with 3 types
            // listed, 3 is stored and the type lands at _classTypes[3].
            lua_pushnumber(L, _classTypes.Count);
            lua_rawset(L, -5);
            _classTypes.Add(b.Type);
            LuaStack.PushLiteral(L, "__newindex"u8);
            // Slips the key under the function already on the stack, because lua_rawset wants the
            // key below the value.
            lua_insert(L, -2);
            lua_rawset(L, -4);          // [cls, mt, index]
            LuaStack.PushLiteral(L, "__index"u8);
            lua_insert(L, -2);
            lua_rawset(L, -3);          // [cls, mt]
            if (b.Constructor is not null)
            {
                LuaStack.PushLiteral(L, "__call"u8);
                // A __call handler receives the called table as its first argument. This small
                // chunk returns a function that drops it, so Class(a, b) reaches New as (a, b).
                Load(L, "local new = ... return function(_, ...) return new(...) end"u8, "=[binding]");
                LuaStack.PushLiteral(L, "New"u8);
                // The stack is [cls, mt, "__call", chunk, "New"], so -5 is the class table that
                // already holds New.
                lua_rawget(L, -5);
                CallChecked(L, 1, 1, 0);
                lua_rawset(L, -3);
            }
            lua_setmetatable(L, -2);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // The class table's metatable keeps the index of its type in _classTypes under this key.
    private static ReadOnlySpan<byte> ClassTypeKey => "__classtype"u8;

    /// <summary>The type a bound class's table stands for; null for any other table.</summary>
    internal Type? ClassTableType(nint L, int idx)
    {
        // With no metatable nothing was pushed, so there is nothing to pop on this path.
        if (lua_getmetatable(L, idx) == 0)
        {
            return null;
        }
        LuaStack.PushLiteral(L, ClassTypeKey);
        lua_rawget(L, -2);
        // A missing or non-numeric entry becomes -1, which the range check below turns into null.
        var index = lua_type(L, -1) == (int)LuaValueType.Number ? (int)lua_tonumber(L, -1) : -1;
        // Pops the looked-up value and the metatable, leaving the stack as it was found.
        lua_settop(L, -3);
        return index >= 0 && index < _classTypes.Count ? _classTypes[index] : null;
    }

    /// <summary>
    /// Publishes a delegate as a global function at a dotted path ("Util.Log"); its parameters are read from Lua
    /// like those of a bound method.
    /// </summary>
    public void RegisterFunction(string path, Delegate function)
    {
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            var name = PushOwnerTable(L, path);
            LuaStack.PushString(L, name);
            // Compilation waits until the thunk's value is first read. Passing the delegate's
            // target lets instance methods and capturing lambdas work.
            var thunk = new Lazy<LuaThunk>(() => ThunkCompiler.Method(function.Method, function.Target));
            PushClosure(L, thunk, name);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>Pushes a C closure for a thunk (wrapped for errors where no native stub exists).</summary>
    internal void PushClosure(nint L, Lazy<LuaThunk> thunk, string name)
        => PushClosure(L, new BoundCall(this, thunk, name));

    internal void PushClosure(nint L, LuaThunk thunk, string name)
        => PushClosure(L, new BoundCall(this, thunk, name));

    /// <summary>
    /// Leaves exactly one function on the stack in both modes. Without a marker it is the
    /// Dispatcher's entry itself; with one it is what the wrapper returns for (entry, marker).
    /// </summary>
    private void PushClosure(nint L, BoundCall call)
    {
        var id = Dispatcher.Add(call);
        // Records the id so that this state knows which Dispatcher entries belong to it.
        _boundCalls.Add(id);
        if (Dispatcher.UsesMarker)
        {
            // The wrapper goes below the entry because lua_pcall expects the function under its
            // arguments.
            lua_rawgeti(L, LUA_REGISTRYINDEX, _wrapRef);
        }
        Dispatcher.PushEntry(L, id);
        if (Dispatcher.UsesMarker)
        {
            lua_pushlightuserdata(L, Dispatcher.ErrorMarker);
            var status = lua_pcall(L, 2, 1, 0);
            if (status != LUA_OK)
            {
                throw PopError(L, status);
            }
        }
    }

    /// <summary>
    /// Pushes one table of name to closure, the form in which static_meta and instance_meta receive
    /// getters and setters.
    /// </summary>
    private void PushAccessors(nint L, Dictionary<string, Lazy<LuaThunk>> accessors)
    {
        lua_createtable(L, 0, accessors.Count);
        foreach (var (name, thunk) in accessors)
        {
            LuaStack.PushString(L, name);
            PushClosure(L, thunk, name);
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes the metatable of a C# type's userdata, building it on first use.</summary>
    internal void PushMetatable(nint L, Type type)
    {
        if (_metatables.TryGetValue(type, out var r))
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, r);
            return;
        }
        // Byte arrays have a metatable of their own rather than one made from a TypeBinding, but
        // it is cached the same way.
        if (type == typeof(byte[]))
        {
            PushByteArrayMetatable(L);
            // luaL_ref pops what it stores, so a copy is pushed first and the metatable itself
            // stays on the stack for the caller.
            lua_pushvalue(L, -1);
            _metatables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
            return;
        }
        var b = TypeBinding.Get(type);
        lua_createtable(L, 0, 8);
        PushSupport(L, "instance_meta");
        lua_createtable(L, 0, b.Methods.Count);
        foreach (var (name, thunk) in b.Methods)
        {
            LuaStack.PushString(L, name);
            PushClosure(L, thunk, name);
            lua_rawset(L, -3);
        }
        PushAccessors(L, b.Getters);
        PushAccessors(L, b.Setters);
        LuaStack.PushString(L, b.LuaName);
        // The four arguments are methods, getters, setters and the Lua name; the two results are
        // the __index and __newindex handlers.
        var status = lua_pcall(L, 4, 2, 0);
        if (status != LUA_OK)
        {
            throw PopError(L, status);
        }
        // [mt, index, newindex]
        LuaStack.PushLiteral(L, "__newindex"u8);
        lua_insert(L, -2);
        lua_rawset(L, -4);
        LuaStack.PushLiteral(L, "__index"u8);
        lua_insert(L, -2);
        lua_rawset(L, -3);
        SetRef(L, "__gc"u8, _gcRef);
        SetRef(L, "__eq"u8, _eqRef);
        SetRef(L, "__tostring"u8, _toStringRef);
        LuaStack.PushLiteral(L, "__name"u8);
        LuaStack.PushString(L, b.LuaName);
        lua_rawset(L, -3);
        // With this field set, a script's getmetatable returns the name instead of the table, and
        // setmetatable raises an error. The C API calls used here ignore it.
        LuaStack.PushLiteral(L, "__metatable"u8);
        LuaStack.PushString(L, b.LuaName);
        lua_rawset(L, -3);
        lua_pushvalue(L, -1);
        _metatables[type] = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static void SetRef(nint L, ReadOnlySpan<byte> key, int reference)
    {
        LuaStack.PushLiteral(L, key);
        lua_rawgeti(L, LUA_REGISTRYINDEX, reference);
        lua_rawset(L, -3);
    }

    /// <summary>
    /// Creates the registry values the rest of the binding relies on. The order matters: "wrap"
    /// comes first because the PushClosure calls below may already need _wrapRef.
    /// </summary>
    private void InstallFallbackWrapper()
    {
        var L = _main;
        PushSupport(L, "wrap");
        _wrapRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushSupport(L, "cache");
        _cacheRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushClosure(L, static (s, l) =>
        {
            var box = (ObjectBox*)lua_touserdata(l, 1);
            if (box != null && box->Magic == BoxMagic)
            {
                // Clearing the mark first makes a repeated __gc call on this box do nothing, so
                // the handle is released once, and later lookups through the box give null.
                box->Magic = 0;
                s.Objects.Release(box->Handle);
            }
            return 0;
        }, "__gc");
        _gcRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushClosure(L, static (s, l) =>
        {
            var a = s.ToUserdataObject(l, 1, out _);
            var b = s.ToUserdataObject(l, 2, out _);
            // Reference types compare by identity. Value types get a new userdata at each push, so
            // two of them are equal when their contents are. A released object equals nothing, not
            // even another released one.
            lua_pushboolean(l, a is not null && (ReferenceEquals(a, b) || (a.GetType().IsValueType && a.Equals(b))) ? 1 : 0);
            return 1;
        }, "__eq");
        _eqRef = luaL_ref(L, LUA_REGISTRYINDEX);
        PushClosure(L, static (s, l) =>
        {
            var o = s.ToUserdataObject(l, 1, out _);
            LuaStack.PushString(l, o is null ? "(released object)" : LuaNames.Of(o.GetType()) + ": " + o);
            return 1;
        }, "__tostring");
        _toStringRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Puts a searcher for <c>require</c> that reads through <see cref="ReadScript"/> before Lua's own.</summary>
    private void InstallModuleSearcher()
    {
        var L = _main;
        // Position 2 comes right after the package.preload loader, so preloaded modules still win,
        // and before the loaders that search for files.
        Load(L, """
            local searcher = ...
            local loaders = package.loaders
            table.insert(loaders, 2, searcher)
            """u8, "=[binding]");
        PushClosure(L, static (s, l) =>
        {
            var module = s.ToStringValue(l, 1);
            // For example, require("ui.main") reads "ui/main.lua".
            var path = module.Replace('.', '/');
            if (!path.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
            {
                path += ".lua";
            }
            var bytes = s.ReadScript(path);
            if (bytes is null)
            {
                // A searcher that finds nothing returns a string, which require adds to its
                // "module not found" message.
                LuaStack.PushString(l, $"\n\tno script '{path}'");
                return 1;
            }
            // The "@" tells Lua that the chunk name is a file name, as shown in error messages and
            // tracebacks; the native call needs the closing zero byte.
            var name = System.Text.Encoding.UTF8.GetBytes("@" + path + "\0");
            fixed (byte* p = bytes)
            fixed (byte* n = name)
            {
                byte empty = 0;
                // Pinning an empty array gives a null pointer, so an empty script is loaded from
                // the address of a local byte with length 0.
                if (luaL_loadbuffer(l, p == null ? &empty : p, (nuint)bytes.Length, n) != LUA_OK)
                {
                    // Syntax error: the message is on top; raise it.
                    return -1;
                }
            }
            return 1;
        }, "searcher");
        // Runs the chunk loaded above with the searcher as its only argument.
        CallChecked(L, 1, 0, 0);
    }
}
