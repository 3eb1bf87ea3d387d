/*
 * Lists static fields that may keep their values between tests, each under its full name with a
 * reason. ShellStateTests uses the keys in two ways. Its reset test skips a listed field, where it
 * would otherwise change the value, run the reset and expect the change to be gone. Its other test
 * gathers the names of the mutable statics and fails for a listed key that is not among them. An
 * entry therefore switches off the leak check for its field, and has to be removed or renamed
 * together with it.
 */
using System.Reflection;

namespace GameHall.Shell.Tests.TestSupport;

/// <summary>
/// The mutable statics that <see cref="GameHall.TestSupport.ShellState.Reset"/> leaves as they are, each with the
/// reason it may outlive a test. Adding a static to the shell means adding it to the reset or here.
/// </summary>
public static class ShellStateLeftAlone
{
    /// <summary>
    /// Makes the key for a field: the declaring type's full name, a dot and the field's name, so
    /// _rotLocal of LuaFramework.Util becomes "LuaFramework.Util._rotLocal". An auto-property is
    /// known by its backing field, so IntervalMs appears as "&lt;IntervalMs&gt;k__BackingField" and
    /// not under the property's own name. Reflection joins a nested type to its outer type with a
    /// plus sign, which a key for such a field would need too. The declaring type is taken as
    /// present, which holds for fields found through Type.GetFields. Both tests build their names
    /// here, so a change to the format means changing the keys below as well.
    /// </summary>
    public static string NameOf(FieldInfo field) => field.DeclaringType!.FullName + "." + field.Name;

    /// <summary>
    /// Keys are compared ordinally, so a difference in case alone makes a field count as unlisted.
    /// The entries are set through the indexer: a key written twice does not throw, and the later
    /// reason replaces the earlier one. The tests read only the keys; the reasons are for the
    /// maintainer and nothing checks that they still hold, so read the reason again when the code
    /// that writes a field changes. A listed field that becomes readonly or const is no longer
    /// counted as a mutable static, and its entry then fails the test for stale names.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Fields { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["GameHall.Engine.GameEngine._current"] = "the engine sets it when made and clears it when disposed; every fixture disposes its engine",
        ["GameHall.Engine.UI.UIComponentTypes._registered"] = "the UI types register once per process, the same each time",
        ["GameHall.Engine.Physics.Collider2D._nextId"] = "ids only need to be unique within the process",
        ["GameHall.Engine.Logging.Log._mainThreadId"] = "the process's main thread",
        ["GameHall.Lua.Native.Dispatcher.s_calls"] = "the native call table of the loaded Lua library, one per process",
        ["GameHall.Lua.Native.Dispatcher.s_next"] = "the native call table of the loaded Lua library, one per process",
        ["GameHall.Lua.Native.ErrorTrampoline.s_shared"] = "native code built once per process",
        ["GameHall.Lua.Native.ErrorTrampoline.s_built"] = "native code built once per process",
        ["GameHall.Lua.Native.LuaLibrary.s_luajit"] = "the loaded Lua library's handle, one per process",
        ["GameHall.Lua.Native.LuaLibrary.<JitWindowFreeBytes>k__BackingField"] = "measured once where the Lua library was placed",
        ["GameHall.Lua.Native.LuaLibrary.<FirstPlacementFreeBytes>k__BackingField"] = "measured once where the Lua library was placed",
        ["GameHall.Lua.Native.LuaLibrary.<Relocations>k__BackingField"] = "counts the library's placements over the process",
        ["LuaFramework.LuaManager.StateOpened"] = "the debug adapter subscribes for its life and unsubscribes when disposed",
        ["LuaFramework.LuaManager.StateClosing"] = "the debug adapter subscribes for its life and unsubscribes when disposed",
        ["GameHall.Lua.LuaState.s_serials"] = "serial numbers only need to be unique within the process",
        ["GameHall.Lua.Diagnostics.LuaSampler.s_mode"] = "written by every Start before the sampler reads it",
        ["GameHall.Lua.Diagnostics.LuaSampler.<IntervalMs>k__BackingField"] = "written by every Start before the sampler reads it",
        ["GameHall.Lua.Binding.LuaTypeRegistry.s_liveness"] = "written with UsesDefaultLiveness through LivenessCheck, which the reset puts back",
        ["GameHall.Lua.Binding.LuaTypeRegistry.<UsesDefaultLiveness>k__BackingField"] = "follows LivenessCheck, which the reset puts back",
        ["GameHall.Shell.Net.NetFacade._inst"] = "the facade component's own instance, read only while it is not destroyed; the next shell's replaces it",
        ["GameHall.Shell.Net.Pomelo.PomeloTrace._trip"] = "the round-trip trace's count, stamped only when GAMEHALL_POMELO_TRACE=1 (never in tests); the benchmark resets it",
        ["GameHall.Shell.Net.PomeloFacade._inst"] = "the facade component's own instance, read only while it is not destroyed; the next shell's replaces it",
        ["GameHall.Shell.Net.Net3rdFacade._inst"] = "the facade component's own instance, read only while it is not destroyed; the next shell's replaces it",
        ["GameHall.Shell.Core.ConfigUpdate._inst"] = "the component's own instance, read only while it is not destroyed; the next shell's replaces it",
        ["GameHall.Shell.Net.IcmpPing._refusalReported"] = "a refused ping socket is a fact of the machine, reported once per process",
        ["GameHall.Shell.Web.WebView._serial"] = "ids only need to be unique within the process",
        ["GameHall.Shell.Web.WebBrowserHost._starting"] = "the one browser of the process, started on first use and ended with the process or by its own shutdown",
        ["GameHall.Shell.Web.WebBrowserHost._running"] = "the one browser of the process, started on first use and ended with the process or by its own shutdown",
        ["GameHall.Shell.Web.WebBrowserHost._exitHooked"] = "the one browser of the process, started on first use and ended with the process or by its own shutdown",
        ["GameHall.Shell.Web.WebBrowserHost._generation"] = "the one browser of the process, started on first use and ended with the process or by its own shutdown",
        ["GameHall.Shell.Web.WebViewSettings.<BrowserPath>k__BackingField"] = "the browser tests' class fixture sets them for a whole class of tests and puts them back (RestoreDefaults) when it ends",
        ["GameHall.Shell.Web.WebViewSettings.<ProfilePath>k__BackingField"] = "the browser tests' class fixture sets them for a whole class of tests and puts them back (RestoreDefaults) when it ends",
        ["GameHall.Shell.Web.WebViewSettings.<MessageScheme>k__BackingField"] = "the browser tests' class fixture sets them for a whole class of tests and puts them back (RestoreDefaults) when it ends",
        ["GameHall.Shell.Web.WebViewSettings.<Screencast>k__BackingField"] = "the browser tests' class fixture sets them for a whole class of tests and puts them back (RestoreDefaults) when it ends",
        ["GameHall.Shell.Web.WebViewSettings.<Sandbox>k__BackingField"] = "the browser tests' class fixture sets them for a whole class of tests and puts them back (RestoreDefaults) when it ends",
        ["GameHall.Shell.Web.WebViewSettings.<StartTimeout>k__BackingField"] = "the browser tests' class fixture sets them for a whole class of tests and puts them back (RestoreDefaults) when it ends",
        ["GameHall.Shell.Web.WebBrowserHost.<Launcher>k__BackingField"] = "the platform's browser launcher, set by the desktop side (ShellHost, the browser tests' fixture); every one starts the same browser",
        ["GameHall.Desktop.Rendering.RaylibRenderer._active"] = "the library drives one window per process; the window clears it when disposed and a new one closes the one before",
        ["GameHall.Desktop.Rendering.RaylibTrace._installed"] = "the library's log callback is installed once per process, the same each time",
        ["LuaFramework.Util._rotLocal"] = "scratch vector, written before every read",
    };
}
