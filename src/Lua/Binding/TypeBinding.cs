/*
 * Reflects over a type and turns its members into tables of thunks keyed by Lua name. Get looks in
 * a static cache and on a miss runs Build, which takes one of three paths: enums become names with
 * numbers, the numerics types become plain fields, and other types go through CollectInstance and
 * then CollectStatic. The collectors fill the tables at once, but wrap the calls to ThunkCompiler
 * and Overload.Group in Lazy values. Since one finished object serves many callers, its plain
 * dictionaries and lists must stay unchanged once Build has returned.
 */
using System.Collections.Concurrent;
using System.Reflection;
using GameHall.Engine;
using GameHall.Lua.Native;

namespace GameHall.Lua.Binding;

/// <summary>
/// The script-visible surface of one type, shared by every state: member names with their compiled accessors.
/// Accessors are compiled on first use.
/// </summary>
internal sealed class TypeBinding
{
    /// <summary>
    /// DeclaredOnly makes each query return one type's own members. CollectInstance relies on this
    /// to walk the base chain itself, because reflection on a derived type leaves out the private
    /// members of its bases.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, TypeBinding> s_cache = new();

    private TypeBinding(Type type)
    {
        Type = type;
        LuaName = LuaNames.Of(type);
    }

    public Type Type { get; }

    public string LuaName { get; }

    public Dictionary<string, Lazy<LuaThunk>> Methods { get; } = [];
    public Dictionary<string, Lazy<LuaThunk>> Getters { get; } = [];
    public Dictionary<string, Lazy<LuaThunk>> Setters { get; } = [];
    public Dictionary<string, Lazy<LuaThunk>> StaticMethods { get; } = [];
    public Dictionary<string, Lazy<LuaThunk>> StaticGetters { get; } = [];
    public Dictionary<string, Lazy<LuaThunk>> StaticSetters { get; } = [];
    /// <summary>
    /// Stays null for enums and for ordinary types without a constructor marked ScriptVisible, so
    /// callers must check it.
    /// </summary>
    public Lazy<LuaThunk>? Constructor { get; private set; }
    /// <summary>
    /// Filled for enums alone; the other tables and Surface then stay empty.
    /// </summary>
    public List<KeyValuePair<string, double>> EnumValues { get; } = [];

    /// <summary>Every bound member with its Lua name, for the generated script API description.</summary>
    public List<(string LuaName, MemberInfo Member)> Surface { get; } = [];

    /// <summary>
    /// Two threads that miss together may both run Build, but GetOrAdd hands both the one stored
    /// instance. Build must therefore have no side effects beyond the object it makes.
    /// </summary>
    public static TypeBinding Get(Type type) => s_cache.GetOrAdd(type, static t => Build(t));

    private static TypeBinding Build(Type type)
    {
        var b = new TypeBinding(type);
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            foreach (var name in Enum.GetNames(type))
            {
                // Goes by name, so two names with the same value each get an entry. A double is
                // exact up to 2^53; larger long or ulong values are rounded.
                var value = Convert.ToDouble(Convert.ChangeType(Enum.Parse(type, name), underlying, null), null);
                b.EnumValues.Add(new(name, value));
            }
            return b;
        }
        if (IsNumericsVector(type))
        {
            b.CollectNumerics();
            return b;
        }
        b.CollectInstance();
        b.CollectStatic();
        return b;
    }

    /// <summary>The System.Numerics vectors and quaternion the engine's transforms use; bound without attributes.</summary>
    public static readonly Type[] NumericsTypes =
        [typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Vector4), typeof(System.Numerics.Quaternion)];

    public static bool IsNumericsVector(Type type) => Array.IndexOf(NumericsTypes, type) >= 0;

    /// <summary>Components as lower-case fields (x, y, z, w); the all-components constructor as "New".</summary>
    private void CollectNumerics()
    {
        var fields = Type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        foreach (var f in fields)
        {
            var field = f;
            var name = f.Name.ToLowerInvariant();
            Surface.Add((name, f));
            Getters[name] = new Lazy<LuaThunk>(() => ThunkCompiler.Getter(field));
            Setters[name] = new Lazy<LuaThunk>(() => ThunkCompiler.Setter(field));
        }
        // Both tests are needed to find the component constructor. For Vector3, with three fields,
        // (float, float, float) matches, while (float) fails on the count and (Vector2, float) on
        // count and type.
        var ctor = Type.GetConstructors().FirstOrDefault(c =>
            c.GetParameters().Length == fields.Length && c.GetParameters().All(p => p.ParameterType == typeof(float)));
        if (ctor is not null)
        {
            Constructor = new Lazy<LuaThunk>(() => ThunkCompiler.Constructor(ctor));
            Surface.Add(("New", ctor));
        }
    }

    private void CollectInstance()
    {
        var groups = new Dictionary<string, List<Overload>>();
        var seen = new HashSet<string>();
        // Runs from the most derived type to its bases, so the first member found under a name or
        // signature wins. Stopping at object and ValueType keeps their members, such as GetType,
        // out of scripts.
        for (var t = Type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Declared | BindingFlags.Instance))
            {
                // Special names cover property accessors and operators; properties are bound below
                // instead. An open generic method has no concrete parameter types to compile for.
                if (m.IsSpecialName || m.IsGenericMethodDefinition || !LuaNames.IsVisible(m))
                {
                    continue;
                }
                // Parameter types are part of the key, so a base overload with other parameters
                // still joins the group. With Move(float) overridden and Move(int, int) in the
                // base, the base's "Move(System.Single)" is skipped and
                // "Move(System.Int32,System.Int32)" is added, giving two overloads.
                var signature = LuaNames.Of(m) + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
                if (!seen.Add(signature))
                {
                    continue; // an override already taken from a more derived type
                }
                var method = m;
                Add(groups, LuaNames.Of(m), new Overload(m, () => ThunkCompiler.Method(method)));
                Surface.Add((LuaNames.Of(m), m));
            }
            foreach (var p in t.GetProperties(Declared | BindingFlags.Instance))
            {
                // Indexers take arguments, which a getter by name has no place for. Fields share
                // the Getters table and come after properties, so within one type a property wins
                // over a field of the same Lua name.
                if (p.GetIndexParameters().Length == 0 && LuaNames.IsVisible(p) && !Getters.ContainsKey(LuaNames.Of(p)))
                {
                    Surface.Add((LuaNames.Of(p), p));
                    AddProperty(p, Getters, Setters);
                }
            }
            foreach (var f in t.GetFields(Declared | BindingFlags.Instance))
            {
                if (LuaNames.IsVisible(f) && !Getters.ContainsKey(LuaNames.Of(f)))
                {
                    Surface.Add((LuaNames.Of(f), f));
                    AddField(f, Getters, Setters);
                }
            }
        }
        // Groups are wrapped after the whole walk, when each list already holds the overloads from
        // every level.
        foreach (var (name, overloads) in groups)
        {
            var list = overloads;
            Methods[name] = new Lazy<LuaThunk>(() => Overload.Group(name, list, true));
        }
    }

    /// <summary>
    /// Looks at the type itself without walking its bases, so inherited statics are not listed
    /// here.
    /// </summary>
    private void CollectStatic()
    {
        var groups = new Dictionary<string, List<Overload>>();
        foreach (var m in Type.GetMethods(Declared | BindingFlags.Static))
        {
            if (m.IsSpecialName || m.IsGenericMethodDefinition || !LuaNames.IsVisible(m))
            {
                continue;
            }
            var method = m;
            Add(groups, LuaNames.Of(m), new Overload(m, () => ThunkCompiler.Method(method)));
            Surface.Add((LuaNames.Of(m), m));
        }
        foreach (var (name, overloads) in groups)
        {
            var list = overloads;
            StaticMethods[name] = new Lazy<LuaThunk>(() => Overload.Group(name, list, false));
        }
        foreach (var p in Type.GetProperties(Declared | BindingFlags.Static))
        {
            if (LuaNames.IsVisible(p))
            {
                Surface.Add((LuaNames.Of(p), p));
                AddProperty(p, StaticGetters, StaticSetters);
            }
        }
        foreach (var f in Type.GetFields(Declared | BindingFlags.Static))
        {
            if (LuaNames.IsVisible(f))
            {
                Surface.Add((LuaNames.Of(f), f));
                AddField(f, StaticGetters, StaticSetters);
            }
        }
        // Constructors must carry the attribute themselves, whatever their accessibility. The
        // Instance flag leaves out the static constructor.
        var ctors = Type.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
            .Where(c => c.IsDefined(typeof(ScriptVisibleAttribute), false))
            .Select(c => new Overload(c, () => ThunkCompiler.Constructor(c)))
            .ToList();
        if (ctors.Count > 0)
        {
            var name = LuaName + ".New";
            Constructor = new Lazy<LuaThunk>(() => Overload.Group(name, ctors, false));
            foreach (var c in ctors)
            {
                Surface.Add(("New", c.Method));
            }
        }
    }

    /// <summary>
    /// Keeps the order of discovery, so overloads from derived types stand before those of their
    /// bases.
    /// </summary>
    private static void Add(Dictionary<string, List<Overload>> groups, string name, Overload o)
    {
        if (!groups.TryGetValue(name, out var list))
        {
            groups[name] = list = [];
        }
        list.Add(o);
    }

    private static void AddProperty(PropertyInfo p, Dictionary<string, Lazy<LuaThunk>> getters, Dictionary<string, Lazy<LuaThunk>> setters)
    {
        var name = LuaNames.Of(p);
        if (p.GetMethod is not null && !getters.ContainsKey(name))
        {
            // A Lazy built this way runs its factory once even under concurrent access, and if the
            // factory throws, it rethrows that same exception on later reads.
            getters[name] = new Lazy<LuaThunk>(() => ThunkCompiler.Getter(p));
        }
        // An init-only property belongs to an immutable value (a colour, a key): scripts only read it.
        if (p.SetMethod is not null && !IsInitOnly(p.SetMethod) && !setters.ContainsKey(name))
        {
            setters[name] = new Lazy<LuaThunk>(() => ThunkCompiler.Setter(p));
        }
    }

    /// <summary>
    /// The compiler marks an init accessor with a required modifier on its void return type;
    /// reflection otherwise shows an ordinary setter.
    /// </summary>
    private static bool IsInitOnly(MethodInfo setter)
        => setter.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(System.Runtime.CompilerServices.IsExternalInit));

    private static void AddField(FieldInfo f, Dictionary<string, Lazy<LuaThunk>> getters, Dictionary<string, Lazy<LuaThunk>> setters)
    {
        var name = LuaNames.Of(f);
        if (!getters.ContainsKey(name))
        {
            getters[name] = new Lazy<LuaThunk>(() => ThunkCompiler.Getter(f));
        }
        // Readonly fields and constants get a getter but no setter, so scripts can read them and
        // not assign them.
        if (!f.IsInitOnly && !f.IsLiteral && !setters.ContainsKey(name))
        {
            setters[name] = new Lazy<LuaThunk>(() => ThunkCompiler.Setter(f));
        }
    }
}
