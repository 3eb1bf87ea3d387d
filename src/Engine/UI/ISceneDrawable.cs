using GameHall.Engine.Rendering;

namespace GameHall.Engine.UI;

/// <summary>Something in the game scene (not on a canvas) that adds its own drawing to the frame.</summary>
public interface ISceneDrawable
{
    void Draw(DrawList list);
}
