namespace Plankwise.Game.Elements;

/// <summary>What a ball touching a plank does to its size.</summary>
public enum BallSizeScaleDirection
{
    /// <summary>A small ball grows back to its normal size.</summary>
    Up = 0,
    /// <summary>A normal ball shrinks.</summary>
    Down = 1,
    /// <summary>The size stays.</summary>
    None = 2,
}
