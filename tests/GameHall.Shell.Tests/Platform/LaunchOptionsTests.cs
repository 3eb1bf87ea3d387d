using GameHall.Shell.Platform;

namespace GameHall.Shell.Tests.Platform;

public sealed class LaunchOptionsTests
{
    [Fact]
    public void FromCommandLine_ReadsTheLinkAndExtras_AndKeepsEveryArgument()
    {
        string[] args = ["gamehall", "--launch-link", "hall://open?room=7", "--extra", "token=a=b", "--extra=uid=42",
            "--extra", "token=second", "--launch-link=hall://ignored", "room=aGk=", "--extra"];
        var options = LaunchOptions.FromCommandLine(args);
        Assert.Equal("hall://open?room=7", options.LaunchLink);
        Assert.Equal(new Dictionary<string, string> { ["token"] = "a=b", ["uid"] = "42" }, options.Extras);
        Assert.Equal(args, options.CommandLine);
        Assert.Equal("7", new HeadlessAndroidBridge(options).GetQueryParameter("room"));
    }
}
