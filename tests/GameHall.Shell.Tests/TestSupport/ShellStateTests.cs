using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using GameHall.TestSupport;
using LuaFramework;

namespace GameHall.Shell.Tests.TestSupport;

/// <summary>
/// Every mutable static of the engine, Lua and shell assemblies is either put back by <see cref="ShellState.Reset"/>
/// or listed in <see cref="ShellStateLeftAlone"/> with the reason it may outlive a test. Each field is changed to
/// another value and the reset must write it again; a new static on neither list fails here instead of leaking
/// between tests.
/// </summary>
public sealed class ShellStateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("shellstate").FullName;

    public static IEnumerable<Assembly> Assemblies =>
        [typeof(GameHall.Engine.GameEngine).Assembly, typeof(GameHall.Lua.LuaState).Assembly, typeof(AppConst).Assembly];

    /// <summary>Static fields that are not read-only or constant, auto-properties' included; lambda caches left out.</summary>
    public static IEnumerable<FieldInfo> MutableStatics() =>
        from assembly in Assemblies
        from type in assembly.GetTypes()
        where !type.IsGenericTypeDefinition && !IsCompilerGenerated(type)
        from field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        where !field.IsInitOnly && !field.IsLiteral
        select field;

    [Fact]
    public void Reset_EveryMutableStatic_IsRestoredOrListedWithAReason()
    {
        var missed = new List<string>();
        foreach (var field in MutableStatics())
        {
            var name = ShellStateLeftAlone.NameOf(field);
            if (ShellStateLeftAlone.Fields.ContainsKey(name))
                continue;
            ShellState.Reset(_root);
            var before = field.GetValue(null);
            if (!TryOther(field.FieldType, before, out var other))
            {
                missed.Add(name + " (no other value to set)");
                continue;
            }
            field.SetValue(null, other);
            try
            {
                ShellState.Reset(_root);
            }
            catch (Exception e) when (e is NullReferenceException or InvalidOperationException or ArgumentException)
            {
                // The reset tripped over the changed value: it does not write this field first.
            }
            if (Same(field.GetValue(null), other))
            {
                missed.Add(name);
                field.SetValue(null, before);
            }
        }
        ShellState.Reset(_root);
        Assert.True(missed.Count == 0,
            "statics neither put back by ShellState.Reset nor listed in ShellStateLeftAlone: " + string.Join(", ", missed));
    }

    [Fact]
    public void LeftAlone_EveryListedField_StillExists()
    {
        var names = MutableStatics().Select(ShellStateLeftAlone.NameOf).ToHashSet(StringComparer.Ordinal);
        var stale = ShellStateLeftAlone.Fields.Keys.Where(n => !names.Contains(n)).ToList();
        Assert.True(stale.Count == 0, "listed but gone: " + string.Join(", ", stale));
    }

    private static bool IsCompilerGenerated(Type type)
    {
        for (var t = type; t is not null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute)))
                return true;
        return false;
    }

    private static bool Same(object? a, object? b) =>
        a is null || a.GetType().IsValueType || a is string ? Equals(a, b) : ReferenceEquals(a, b);

    /// <summary>A value of <paramref name="type"/> other than <paramref name="value"/>, for the reset to overwrite.</summary>
    private static bool TryOther(Type type, object? value, out object? other)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (value is null)
                return TryOther(underlying, Activator.CreateInstance(underlying), out other) || (other = Activator.CreateInstance(underlying)) is not null;
            other = null;
            return true;
        }
        switch (value)
        {
            case bool b:
                other = !b;
                return true;
            case int i:
                other = i + 1;
                return true;
            case long l:
                other = l + 1;
                return true;
            case float f:
                other = f + 1;
                return true;
            case double d:
                other = d + 1;
                return true;
            case nint p:
                other = p + 1;
                return true;
            case TimeSpan t:
                other = t + TimeSpan.FromSeconds(1);
                return true;
            case string s:
                other = s + "~";
                return true;
            case Enum e:
                other = Enum.ToObject(type, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture) + 1);
                return true;
        }
        if (type.IsValueType)
        {
            other = null;
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            // A handler of no assembly of the shell's added to what is there, as a test that subscribes and forgets.
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            other = Delegate.Combine((Delegate?)value, Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile());
            return true;
        }
        if (value is not null)
        {
            other = null;
            return true;
        }
        if (type == typeof(string))
        {
            other = "~";
            return true;
        }
        if (type.IsArray)
        {
            other = Array.CreateInstance(type.GetElementType()!, 0);
            return true;
        }
        if (type.IsInterface)
        {
            other = typeof(DispatchProxy).GetMethods().Single(m => m.Name == nameof(DispatchProxy.Create) && m.IsGenericMethodDefinition)
                .MakeGenericMethod(type, typeof(StandInProxy)).Invoke(null, null);
            return true;
        }
        if (type == typeof(GameHall.Lua.LuaState))
        {
            // A real state: the reset may call into the one it finds (the sampler unhooks itself from it).
            other = new GameHall.Lua.LuaState();
            return true;
        }
        if (type is { IsAbstract: false })
        {
            other = RuntimeHelpers.GetUninitializedObject(type);
            return true;
        }
        other = null;
        return false;
    }

    public void Dispose() => ShellState.Leave(_root);
}

/// <summary>
/// Stands in for an interface a static holds until the reset replaces it; a call from another thread in that
/// moment gets a default answer rather than an exception that would end the test process.
/// </summary>
public class StandInProxy : DispatchProxy
{
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) =>
        targetMethod?.ReturnType is { IsValueType: true } type && type != typeof(void) ? Activator.CreateInstance(type) : null;
}
