namespace GameHall.Engine;

/// <summary>
/// Hands the <c>byte[]</c> a script-visible method returns (or a property or field holds) to Lua as a mutable
/// byte array object rather than as a string copy, so a script can fill it in place and pass it back.
/// </summary>
/// <remarks>
/// The object is the array itself: the same array is always the same Lua value, <c>#b</c> is its length,
/// <c>b[i]</c> reads and writes the byte at index <c>i</c> counted from 0, and <c>tostring(b)</c> or
/// <c>b:ToText()</c> gives its bytes as a Lua string. Any <c>byte[]</c> parameter takes such an object as the
/// same array (no copy) as well as a string (a new array).
/// </remarks>
[AttributeUsage(AttributeTargets.ReturnValue | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class ScriptBytesObjectAttribute : Attribute;
