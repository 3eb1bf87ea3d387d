namespace GameHall.Engine.Input;

/// <summary>Supplies the input of each frame (the window, or code in tests).</summary>
public interface IInputSource
{
    /// <summary>Reads this frame's input; <paramref name="previous"/> is last frame's, to derive edges.</summary>
    InputState Poll(InputState previous);
}
