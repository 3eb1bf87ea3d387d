/*
 * Checks the dependency lists, the handling of cycles and the JSON round trip of PackManifest, on
 * small graphs that Make builds from pack names and their direct dependencies.
 */
using GameHall.Engine.Assets;

namespace GameHall.Engine.Tests.Assets;

public sealed class PackManifestTests
{
    private static PackManifest Make(params (string Pack, string[] Deps)[] packs) =>
        new(packs.Select(p => new KeyValuePair<string, IReadOnlyList<string>>(p.Pack, p.Deps)));

    [Fact]
    public void All_dependencies_are_the_closure_each_once_deepest_first()
    {
        var manifest = Make(("top", ["left", "right"]), ("left", ["base"]), ("right", ["base"]), ("base", []), ("lone", []));
        // From "top" the walk goes through "left" to "base", lists "base" and then "left", and
        // adds "right" without repeating "base".
        Assert.Equal(["base", "left", "right"], manifest.GetAllDependencies("top"));
        Assert.Equal(["base"], manifest.GetAllDependencies("left"));
        Assert.Empty(manifest.GetAllDependencies("lone"));
        // An unknown pack gives an empty list, not an exception.
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(["top", "left", "right", "base", "lone"], manifest.GetAllAssetBundles());
    }

    [Fact]
    public void A_cycle_is_listed_without_looping_and_without_the_pack_itself()
    {
        var manifest = Make(("a", ["b"]), ("b", ["c"]), ("c", ["a"]));
        // The walk goes a, b, c and stops on meeting "a" again; "c" is deepest and so comes first.
        Assert.Equal(["c", "b"], manifest.GetAllDependencies("a"));
    }

    [Fact]
    public void The_json_form_reads_back_the_same_manifest()
    {
        var manifest = Make(("x/a.tezra3d", ["b.tezra3d"]), ("b.tezra3d", []));
        var back = PackManifest.Parse(manifest.ToJson());
        Assert.Equal(manifest.GetAllAssetBundles(), back.GetAllAssetBundles());
        Assert.Equal(["b.tezra3d"], back.GetAllDependencies("x/a.tezra3d"));
        // Naming a pack twice is refused on construction.
        Assert.Throws<ArgumentException>(() => Make(("a", []), ("a", [])));
    }
}
