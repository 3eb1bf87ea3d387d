/*
 * Keeps the animation format's documentation honest by parsing its JSON examples with the real
 * readers. Blocks finds the document and cuts out the fenced examples; the test then reads them by
 * position as a clip, a curve and a rig, and checks values the text promises. Adding, removing or
 * reordering examples means changing the test too.
 */
using System.Text;
using System.Text.RegularExpressions;
using GameHall.Engine.Animation;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Graphics;

namespace GameHall.Engine.Tests.Animation;

/// <summary>The JSON blocks of docs/animation-format.md, read by the readers they describe.</summary>
public sealed partial class FormatDocTests
{
    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy match stops at the nearest closing
    /// fence, so neighbouring blocks stay apart. A line feed must directly follow "json".
    /// </summary>
    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();

    private static List<byte[]> Blocks()
    {
        // Tests run from a build output folder, so the search climbs parent by parent until one
        // holds the document, and throws if it reaches the top without finding it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var doc = Path.Combine(dir.FullName, "docs", "animation-format.md");
            if (File.Exists(doc))
                return [.. JsonBlock().Matches(File.ReadAllText(doc)).Select(m => Encoding.UTF8.GetBytes(m.Groups[1].Value))];
        }
        throw new FileNotFoundException("docs/animation-format.md");
    }

    [Fact]
    public void Every_example_reads_as_what_it_documents()
    {
        var blocks = Blocks();
        Assert.Equal(3, blocks.Count);
        // Records the picture names the readers ask for; any name gets a blank sprite, so the
        // examples need no real files.
        var sprites = new List<string>();
        Sprite Picture(string name)
        {
            sprites.Add(name);
            return new Sprite(new Texture2D(4, 4), name: name);
        }

        var clip = AnimationJson.ParseClip("doc", blocks[0], Picture, Picture);
        Assert.Equal((4, 1, 2, 30f, true, 1f), (clip.Curves.Count, clip.Sprites.Count, clip.Events.Count, clip.frameRate, clip.isLooping, clip.length));
        // At t = 0.25 of a one-second segment the slope adds 0.140625 × 40 = 5.625 and the end
        // value 0.15625 × 20 = 3.125.
        Assert.Equal(8.75f, clip.Curves[3].Curve.Evaluate(0.25f), 3); // Hermite: leaves 0 with slope 40, reaches 20 flat
        Assert.Equal("icons/b.png", clip.Events[1].ObjectParameter!.name);

        var curve = AnimationJson.ParseCurveFile("doc", blocks[1]);
        Assert.Equal(CurveWrap.PingPong, curve.postWrapMode);
        Assert.Equal(1, curve.Evaluate(0.75f));

        var rig = RigJson.Parse("doc", blocks[2], Picture);
        Assert.Equal((3, 2, 1), (rig.boneCount, rig.Slots.Count, rig.Animations.Count));
        var pose = new RigPose(rig);
        var tracks = new RigTracks(rig);
        tracks.SetAnimation(0, "wave", false);
        // Update moves the track's time and Apply writes the result, so the pose changes only
        // after both.
        tracks.Update(0.3f);
        tracks.Apply(pose);
        Assert.Equal([1, 0], pose.DrawOrder); // body behind the arm from 0.3 on
        Assert.Equal("hurt", pose.Slots[1].Attachment!.Name);
        Assert.Contains("parts/body_hurt.png", sprites);
    }
}
