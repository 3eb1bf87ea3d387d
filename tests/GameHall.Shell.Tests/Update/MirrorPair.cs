using GameHall.Shell.Core;
using GameHall.UpdateServer;
using LuaFramework;

namespace GameHall.Shell.Tests.Update;

/// <summary>
/// Two development servers on loopback serving the same folder as the update fixture's own server, which hands
/// out the configuration ("urls" names it); the platform is "myplat". <see cref="Search"/> runs the server search
/// the way the hall's update does.
/// </summary>
public sealed class MirrorPair : IDisposable
{
    public MirrorPair()
    {
        Runner = new GameUpdateRunner(Fx);
        File.WriteAllText(Fx.ServerRoot + "/Android/ping.txt", "ok");
        Directory.CreateDirectory(Fx.ServerRoot + "/app");
        FirstHost = new UpdateServerHost(Fx.ServerRoot);
        SecondHost = new UpdateServerHost(Fx.ServerRoot);
        First = Start(FirstHost);
        Second = Start(SecondHost);
        var urls = Fx.Root + "/urls.txt";
        File.WriteAllText(urls, Fx.Url);
        BuiltinResources.Override(ConfigUpdate.UrlsResourceName, urls);
        Directory.CreateDirectory(ShellPlatform.PersistentDataPath);
        AppConst.PlatGameName = "myplat";
    }

    public UpdateFixture Fx { get; } = new();

    public GameUpdateRunner Runner { get; }

    public UpdateServerHost FirstHost { get; }

    public UpdateServerHost SecondHost { get; }

    /// <summary>The first mirror's base address.</summary>
    public string First { get; }

    /// <summary>The second mirror's base address.</summary>
    public string Second { get; }

    /// <summary>One server search, its result set as the web base the way the hall's update sets it.</summary>
    public string Search()
    {
        var search = ConfigUpdate.Inst;
        search.Init();
        var task = Fx.Engine.Tasks.Start(search, search.FindOneGoodWay());
        Fx.RunUntil(() => task.IsDone);
        Assert.Null(task.Fault);
        AppConst.WebUrl = search.GetOkWebUrl();
        return search.okServerUrl!;
    }

    public void Dispose()
    {
        Runner.Dispose();
        BuiltinResources.ClearOverrides();
        Stop(FirstHost);
        Stop(SecondHost);
        Fx.Dispose();
    }

    private static string Start(UpdateServerHost host) => host.StartAsync(0).WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();

    private static void Stop(UpdateServerHost host) => host.StopAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
}
