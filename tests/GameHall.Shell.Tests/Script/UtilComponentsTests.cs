/*
 * Checks that Util.GetComponentByName finds a component from a text name, which may be a short
 * class name, a full name or a base class, and gives null when nothing fits.
 */
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

public sealed class UtilComponentsTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Theory]
    [InlineData("Text", typeof(Text))]
    [InlineData("GameHall.Engine.UI.Image", typeof(Image))]
    [InlineData("Graphic", typeof(Image))] // a base class finds the first component derived from it
    [InlineData("Button", typeof(Button))]
    public void GetComponentByName_FindsByClassOrBaseName(string name, Type expected)
    {
        // The order of adding matters: Image goes on before Text, so "Graphic" must return the
        // Image.
        var node = new Node("tile", null, true);
        node.AddComponent<Image>();
        node.AddComponent<Text>();
        node.AddComponent<Button>();

        var found = Util.GetComponentByName(node, name);

        Assert.IsType(expected, found);
        Assert.Same(node, found!.Node);
    }

    [Fact]
    public void GetComponentByName_MissingOrNoNode_GivesNone()
    {
        var node = new Node("plain", null, true);
        node.AddComponent<Image>();

        Assert.Null(Util.GetComponentByName(node, "Slider"));
        // The node does hold an Image, yet "Component" finds nothing, so the lookup through base
        // classes doesn't reach that far up.
        Assert.Null(Util.GetComponentByName(node, "Component"));
        Assert.Null(Util.GetComponentByName(null, "Image"));
    }
}
