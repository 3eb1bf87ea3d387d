using GameHall.Engine;
using GameHall.Engine.Scene;
using GameHall.Lua;

namespace GameHall.Shell.Web;

/// <summary>
/// The desktop browser facade of the device build. Its operations do nothing on purpose: the desktop's web
/// pages go through the web view instead, and scripts written for both builds call these harmlessly.
/// </summary>
[ScriptVisible("WebBrowserHelper")]
public sealed class WebBrowserHelper
{
    [ScriptVisible]
    public WebBrowserHelper(Transform? parent) => Parent = parent;

    public Transform? Parent { get; }

    [ScriptVisible] public bool IsLoaded => false;

    [ScriptVisible] public void Resize(int width, int height) { }

    [ScriptVisible] public void LoadHTML(string? url, string? html) { }

    [ScriptVisible] public void RegisterFunction(string? funcname, LuaFunction? call) { }

    [ScriptVisible] public void EvalJS(string? script, LuaFunction? call) { }

    [ScriptVisible] public void Stop() { }

    [ScriptVisible] public void Reload() { }

    [ScriptVisible] public void ForceReload() { }

    [ScriptVisible] public static void Dispose() { }

    [ScriptVisible] public static bool SetProfilePath(string? path) => true;

    [ScriptVisible] public static bool ClearCache(string? path) => true;
}
