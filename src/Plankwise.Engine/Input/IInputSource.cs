namespace Plankwise.Engine.Input;

/// <summary>A device or a script delivering this frame's input, at the start of each frame.</summary>
public interface IInputSource
{
    void Poll(InputSystem input);
}
