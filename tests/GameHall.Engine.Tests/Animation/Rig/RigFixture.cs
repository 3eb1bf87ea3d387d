/*
 * Supplies the rig tests with one small rig as JSON, with blank sprites for its pictures, and with
 * a Data method that parses this rig or any other text against those sprites.
 */
using System.Text;
using GameHall.Engine.Animation.Rig;
using GameHall.Engine.Graphics;

namespace GameHall.Engine.Tests.Animation.Rig;

/// <summary>A small arm: a root, an upper arm 100 units up, a hand 50 further along it; two slots.</summary>
internal static class RigFixture
{
    /// <summary>
    /// Only the arm's attachment states a size, so the hand's must come from its picture. "grow"
    /// states a duration of 4 although its last key is at 1.
    /// </summary>
    public const string Json = """
        {
          "defaultMix": 0,
          "bones": [
            {"name": "root"},
            {"name": "arm", "parent": "root", "y": 100},
            {"name": "hand", "parent": "arm", "x": 50}
          ],
          "slots": [
            {"name": "arm", "bone": "arm", "attachment": "arm"},
            {"name": "hand", "bone": "hand", "attachment": "open", "color": "#ff000080"}
          ],
          "attachments": {
            "arm": {"arm": {"sprite": "arm.png", "x": 25, "width": 50, "height": 10}},
            "hand": {"open": {"sprite": "hand.png"}, "fist": {"sprite": "fist.png", "rotation": 90}}
          },
          "animations": {
            "wave": {
              "bones": {"arm": {"rotate": [[0, 0], [1, 90], [2, 0]]}, "hand": {"translate": [[0, 0, 0], [1, 10, 20, "stepped"], [2, 0, 0]]}},
              "slots": {"hand": {"attachment": [[0.5, "fist"], [1.5, null]], "color": [[0, "#ffffffff"], [2, "#00000000"]]}},
              "drawOrder": [[1, ["hand", "arm"]]]
            },
            "grow": {"duration": 4, "bones": {"root": {"scale": [[0, 1, 1], [1, 2, 3]]}}}
          }
        }
        """;

    public static Sprite Picture(string name, int w, int h) => new(new Texture2D(w, h) { name = name }, name: name);

    /// <summary>
    /// Shared instances, so tests can check by reference which sprite or texture was used.
    /// </summary>
    public static readonly Dictionary<string, Sprite> Sprites = new()
    {
        ["arm.png"] = Picture("arm", 8, 8),
        ["hand.png"] = Picture("hand", 20, 16),
        ["fist.png"] = Picture("fist", 12, 12),
    };

    /// <summary>
    /// An unknown picture throws InvalidDataException with its name, which the test for faulty rig
    /// files looks for in the message.
    /// </summary>
    public static RigData Data(string json = Json) =>
        RigJson.Parse("arm", Encoding.UTF8.GetBytes(json), n => Sprites.TryGetValue(n, out var s) ? s : throw new InvalidDataException("no sprite " + n));
}
