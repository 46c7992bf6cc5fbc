namespace Plankwise.Game.Elements;

/// <summary>The ball's size as the size changer tracks it.</summary>
public enum BallSize
{
    Small = 0,
    Normal = 1,
    Large = 2,
}
