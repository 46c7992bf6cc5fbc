namespace Plankwise.Tools;

/// <summary>A plank the player can turn: its object's name (what a selection names) and how many angles it steps through.</summary>
public sealed record SelectablePlank(string Name, int Angles)
{
    /// <summary>Selections worth trying: 0 to one less than the angle count (more only comes round again).</summary>
    public int Choices => Math.Max(Angles, 1);
}
