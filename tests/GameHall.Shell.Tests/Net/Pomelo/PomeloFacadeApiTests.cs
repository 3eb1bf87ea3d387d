/*
 * Checks that the Lua annotation text written from the registered shell types declares the
 * facade's members with these exact parameter names, so a renamed parameter fails as a removed
 * method does.
 */
using GameHall.Lua.Binding;
using LuaFramework;

namespace GameHall.Shell.Tests.Net.Pomelo;

public sealed class PomeloFacadeApiTests
{
    [Fact]
    public void TheScriptVisibleMembers_AreInTheGeneratedAnnotations()
    {
        LuaManager.RegisterShellTypes();
        var text = LuaApiWriter.Write(LuaTypeRegistry.Types);
        foreach (var member in new[] { "---@field Inst PomeloFacade", "PomeloFacade:Connect(host, post)", "PomeloFacade:Disconnect()", "PomeloFacade:On(evtId)",
            "PomeloFacade:CancelOn(evtId)", "PomeloFacade:Request(routeId, msg)", "PomeloFacade:RegEvent(evtId, eventName)",
            "PomeloFacade:GetEvtName(evtId)", "PomeloFacade:IsConnected()" })
        {
            // Methods are matched as whole stubs, such as "function PomeloFacade:Disconnect()
            // end".
            Assert.Contains(member.StartsWith("---", StringComparison.Ordinal) ? member : "function " + member + " end", text, StringComparison.Ordinal);
        }
    }
}
