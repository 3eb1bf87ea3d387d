using System.Reflection;
using System.Text;

namespace GameHall.Lua.Binding;

/// <summary>
/// Writes the script API as a LuaLS (EmmyLua) annotation file: one class per bound type with its fields,
/// methods and static members, so script editors offer completion and type checks. Only what the binding
/// exposes appears.
/// </summary>
public static class LuaApiWriter
{
    public static string Write(IEnumerable<Type> types)
    {
        var sb = new StringBuilder();
        sb.AppendLine("---@meta");
        sb.AppendLine("-- Generated from the script-visible C# types; do not edit by hand (see docs/script-api.md).");
        sb.AppendLine();
        WriteByteArray(sb);
        var declared = new HashSet<string>(StringComparer.Ordinal);
        var all = types.Concat(TypeBinding.NumericsTypes).Distinct().OrderBy(LuaNames.Of, StringComparer.Ordinal).ToList();
        foreach (var type in all)
        {
            WriteType(sb, type, declared);
        }
        return sb.ToString();
    }

    private static void WriteType(StringBuilder sb, Type type, HashSet<string> declared)
    {
        var b = TypeBinding.Get(type);
        var name = b.LuaName;
        DeclareTables(sb, name, declared);
        if (type.IsEnum)
        {
            sb.AppendLine($"---@enum {name}");
            sb.AppendLine($"{name} = {{");
            foreach (var (k, v) in b.EnumValues)
            {
                sb.AppendLine($"    {k} = {v.ToString(System.Globalization.CultureInfo.InvariantCulture)},");
            }
            sb.AppendLine("}");
            sb.AppendLine();
            return;
        }
        var baseName = BaseOf(type);
        // Members of a script-visible base class are declared there; LuaLS inherits them.
        var own = b.Surface.Where(m => m.Member.DeclaringType == type || baseName is null
            || !(m.Member.DeclaringType?.IsDefined(typeof(GameHall.Engine.ScriptVisibleAttribute), false) ?? false)).ToList();
        sb.AppendLine(baseName is null ? $"---@class {name}" : $"---@class {name} : {baseName}");
        foreach (var (luaName, member) in own)
        {
            if (member is PropertyInfo or FieldInfo && !ThunkCompiler.IsStatic(member))
            {
                sb.AppendLine($"---@field {luaName} {FieldType(member)}");
            }
        }
        foreach (var (luaName, member) in own)
        {
            if (member is PropertyInfo or FieldInfo && ThunkCompiler.IsStatic(member))
            {
                sb.AppendLine($"---@field {luaName} {FieldType(member)}");
            }
        }
        if (!declared.Contains(name))
        {
            sb.AppendLine($"{name} = {{}}");
            declared.Add(name);
        }
        sb.AppendLine();
        foreach (var (luaName, member) in own)
        {
            if (member is not MethodBase method)
            {
                continue;
            }
            var ps = method.GetParameters();
            var names = new List<string>();
            foreach (var p in ps)
            {
                if (p.IsDefined(typeof(ParamArrayAttribute)))
                {
                    sb.AppendLine("---@param ... any");
                    names.Add("...");
                    continue;
                }
                var pname = SafeName(p.Name ?? "arg");
                var optional = p.HasDefaultValue ? "?" : "";
                // Any byte[] parameter takes a byte array object as well as a string.
                var ptype = p.ParameterType == typeof(byte[])
                    ? "string|" + LuaState.ByteArrayName + (IsNullable(p) ? "?" : "")
                    : LuaType(p.ParameterType, IsNullable(p));
                sb.AppendLine($"---@param {pname}{optional} {ptype}");
                names.Add(pname);
            }
            if (method is ConstructorInfo)
            {
                sb.AppendLine($"---@return {name}");
            }
            else if (method is MethodInfo mi && mi.ReturnType != typeof(void))
            {
                var rtype = mi.ReturnType == typeof(byte[]) && mi.ReturnParameter.IsDefined(typeof(GameHall.Engine.ScriptBytesObjectAttribute), false)
                    ? LuaState.ByteArrayName + (IsNullable(mi.ReturnParameter) ? "?" : "")
                    : LuaType(mi.ReturnType, IsNullable(mi.ReturnParameter));
                sb.AppendLine($"---@return {rtype}");
            }
            var separator = method.IsStatic || method is ConstructorInfo ? "." : ":";
            sb.AppendLine($"function {name}{separator}{luaName}({string.Join(", ", names)}) end");
            sb.AppendLine();
        }
    }

    /// <summary>The userdata that byte arrays marked <see cref="GameHall.Engine.ScriptBytesObjectAttribute"/> become.</summary>
    private static void WriteByteArray(StringBuilder sb)
    {
        sb.AppendLine($"---@class {LuaState.ByteArrayName}");
        sb.AppendLine("---@field [integer] integer byte at a 0-based index");
        sb.AppendLine("---@operator len: integer");
        sb.AppendLine($"local {LuaState.ByteArrayName} = {{}}");
        sb.AppendLine();
        sb.AppendLine("---@return string");
        sb.AppendLine($"function {LuaState.ByteArrayName}:ToText() end");
        sb.AppendLine();
    }

    private static string FieldType(MemberInfo member)
        => ThunkCompiler.MemberType(member) == typeof(byte[]) && member.IsDefined(typeof(GameHall.Engine.ScriptBytesObjectAttribute), false)
            ? LuaState.ByteArrayName + (Nullable(member) ? "?" : "")
            : LuaType(ThunkCompiler.MemberType(member), Nullable(member));

    private static void DeclareTables(StringBuilder sb, string path, HashSet<string> declared)
    {
        var parts = path.Split('.');
        for (var i = 1; i < parts.Length; i++)
        {
            var prefix = string.Join('.', parts.Take(i));
            if (declared.Add(prefix))
            {
                sb.AppendLine($"{prefix} = {prefix} or {{}}");
            }
        }
    }

    private static string? BaseOf(Type type)
    {
        for (var t = type.BaseType; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            if (t.IsDefined(typeof(GameHall.Engine.ScriptVisibleAttribute), false))
            {
                return LuaNames.Of(t);
            }
        }
        return null;
    }

    private static bool Nullable(MemberInfo member)
    {
        var ctx = new NullabilityInfoContext();
        return member switch
        {
            PropertyInfo p => ctx.Create(p).ReadState == NullabilityState.Nullable,
            FieldInfo f => ctx.Create(f).ReadState == NullabilityState.Nullable,
            _ => false,
        };
    }

    private static bool IsNullable(ParameterInfo p)
        => !p.ParameterType.IsValueType && new NullabilityInfoContext().Create(p).ReadState == NullabilityState.Nullable;

    private static string SafeName(string name) => name switch
    {
        "end" or "function" or "local" or "nil" or "not" or "or" or "and" or "repeat" or "return" or "then" or "until" or "while"
            or "break" or "do" or "else" or "elseif" or "false" or "for" or "goto" or "if" or "in" or "true" => name + "_",
        _ => name,
    };

    /// <summary>The LuaLS type of a C# type as the binding converts it.</summary>
    public static string LuaType(Type type, bool nullable = false)
    {
        var inner = System.Nullable.GetUnderlyingType(type);
        if (inner is not null)
        {
            return LuaType(inner) + "?";
        }
        var t = type switch
        {
            _ when type == typeof(string) || type == typeof(byte[]) || type == typeof(char) => "string",
            _ when type == typeof(bool) => "boolean",
            _ when type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
                || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte) => "integer",
            _ when type == typeof(double) || type == typeof(float) || type == typeof(decimal) => "number",
            _ when type == typeof(LuaFunction) => "function",
            _ when type == typeof(LuaTable) => "table",
            // Scripts pass a bound class's table where a type is asked for.
            _ when type == typeof(Type) => "table",
            _ when type == typeof(object) => "any",
            _ when type.IsEnum => type.IsDefined(typeof(GameHall.Engine.ScriptVisibleAttribute), false) ? LuaNames.Of(type) : "integer",
            _ when type.IsArray => LuaType(type.GetElementType()!) + "[]",
            _ => LuaNames.Of(type),
        };
        return nullable && t != "any" ? t + "?" : t;
    }
}
