/*
 * Packs the mascot's source files in memory, loads the rig back from that pack and compares a
 * frame taken during its wave animation with a stored picture. MascotDir finds the files,
 * MascotPack packs them, and the test builds the scene on the window thread. The pack stays open
 * until the capture is done.
 */
using System.Numerics;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Assets;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.Rendering;

/// <summary>The lobby mascot's rig, from its files through a real pack, drawn by the window mid-animation.</summary>
[Needs(Outside.Screen)]
public sealed class RigScreenshotTests
{
    private static string MascotDir()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var mascot = Path.Combine(dir.FullName, "content", "demohall", "packs", "lobby", "mascot");
            // Requires the solution file beside the content, so a content folder copied into the
            // build output is not taken for the source one.
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")) && Directory.Exists(mascot))
                return mascot;
        }
        throw new DirectoryNotFoundException("content/demohall/packs/lobby/mascot not found above " + AppContext.BaseDirectory);
    }

    private static AssetPack MascotPack()
    {
        var writer = new PackWriter("mascot_test.tezra3d");
        // Directory.GetFiles promises no order; ordinal sorting adds the files in the same order
        // on each machine.
        foreach (var file in Directory.GetFiles(MascotDir()).Order(StringComparer.Ordinal))
            writer.AddFile("mascot/" + Path.GetFileName(file), File.ReadAllBytes(file));
        return AssetPack.Open(writer.ToBytes())!;
    }

    [Fact]
    public void Mascot_mid_wave_matches_its_reference() => WindowThread.Run(fx =>
    {
        var pack = MascotPack();
        try
        {
            var canvas = Canvas.Create();
            var back = new Node("back", canvas.Node, isUi: true);
            var backRect = back.RectTransform!;
            backRect.anchorMin = Vector2.Zero;
            backRect.anchorMax = Vector2.One;
            back.AddComponent<Image>().color = Color.FromRgba(17, 36, 58);
            var node = new Node("mascot", canvas.Node, isUi: true);
            var rt = node.RectTransform!;
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
            rt.pivot = new Vector2(0.5f, 1);
            // The pivot is the bottom centre, so the lower edge lies at 360 + 250 = 610 and the
            // rectangle runs from 210 to 610.
            rt.anchoredPosition = new Vector2(0, 250);
            rt.sizeDelta = new Vector2(300, 400);
            var rig = node.AddComponent<RigGraphic>();
            rig.rigData = pack.LoadAsset<RigData>("mascot/mascot.rig");
            rig.rigScale = 2.5f;
            rig.startingAnimation = "wave";
            rig.startingLoop = false;

            fx.Step(10); // a third of a second: the arm is up, the eyes shut, the body in the air
            // Without looping, this also shows that the capture comes before the animation has
            // given way to another.
            Assert.Equal("wave", rig.GetCurrentAnimation(0));
            ScreenshotAssert.Matches("rig_wave", fx.Window.CaptureFrame());
        }
        finally
        {
            pack.Unload(true);
        }
    });
}
