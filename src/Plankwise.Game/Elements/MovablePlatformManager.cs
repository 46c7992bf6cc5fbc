using Plankwise.Engine.Core;

namespace Plankwise.Game.Elements;

/// <summary>A rotating plank. Minimal form: only the size change it asks of a ball, until the plank itself lands.</summary>
public sealed class MovablePlatformManager : Component
{
    public BallSizeScaleDirection ballSizeScaleDirection = BallSizeScaleDirection.None;
}
