namespace Plankwise.Game.Elements;

/// <summary>What a ball touching a plank does to its size.</summary>
public enum BallSizeScaleDirection
{
    Up = 0,
    Down = 1,
    None = 2,
}
