/*
 * Checks the UI tree built by FirstScene.BuildUiRoot: the node tagged for panels and the loading
 * layer share one root, and their sibling order decides which covers the other.
 */
using GameHall.Engine;
using GameHall.Engine.Scene;
using LuaFramework;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Desktop.Tests;

public sealed class FirstSceneTests : IDisposable
{
    private readonly GameEngine _engine = new(new EngineOptions { Clock = new FakeTimeProvider() });

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Panels_go_below_the_loading_layer_so_loading_screens_stay_on_top()
    {
        var root = FirstScene.BuildUiRoot();

        var panels = Node.FindWithTag(PanelManager.UiRootTag);
        var loading = root.FindChild("LoadingLayer");

        Assert.NotNull(panels);
        Assert.NotNull(loading);
        Assert.Same(root, panels!.Parent);
        // A lower sibling index is drawn earlier, so the loading layer paints over the panels.
        Assert.True(panels.GetSiblingIndex() < loading!.GetSiblingIndex());
        Assert.Equal(new Rect(0, 0, 1280, 720), panels.RectTransform!.rect);
    }
}
