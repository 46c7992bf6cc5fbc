using Plankwise.Engine.Core;

namespace Plankwise.Engine.Input;

public static class InputRuntime
{
    extension(Runtime rt)
    {
        /// <summary>The runtime's input: the headset, the gaze, the pointer and the input source.</summary>
        public InputSystem Input => rt.Part<InputSystem>();
    }
}
