/*
 * Copies a small tree whose component holds a component array and a node array, then compares the
 * entries on both sides.
 */
using GameHall.Engine.Scene;

namespace GameHall.Engine.Tests.Scene;

/// <summary>Arrays of nodes and components (a bar display's bars) in a copied tree point into the copy.</summary>
public sealed class InstantiateArrayTests : IDisposable
{
    private readonly EngineFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private sealed class Bars : Component
    {
        public Marker?[]? Items;
        public Node[] Nodes = [];
    }

    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Instantiate_RemapsArrayEntries_AndLeavesTheOriginalsArrayAlone()
    {
        // This marker is not under the panel, so it has no counterpart in the copy and its
        // reference must stay as it is.
        var outside = new Node("outside").AddComponent<Marker>();
        var original = new Node("panel");
        var inner = new Node("bar", original).AddComponent<Marker>();
        var bars = original.AddComponent<Bars>();
        bars.Items = [inner, null, outside];
        bars.Nodes = [inner.Node];

        var copy = Node.Instantiate(original).GetComponent<Bars>()!;

        var copiedBar = copy.Node.FindChild("bar")!.GetComponent<Marker>();
        Assert.Equal([copiedBar, null, outside], copy.Items!);
        Assert.Equal([copiedBar!.Node], copy.Nodes);
        // If the copy shared the array, remapping its entries would also make the original panel
        // point into the copy.
        Assert.Equal([inner, null, outside], bars.Items);
        Assert.NotSame(bars.Items, copy.Items);
    }
}
