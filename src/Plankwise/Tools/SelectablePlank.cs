namespace Plankwise.Tools;

/// <summary>Something the player sets before Play: a plank (its angle count) or a selectable switch (two states); Name is what a selection names.</summary>
public sealed record SelectablePlank(string Name, int Angles, bool IsSwitch = false)
{
    /// <summary>Selections worth trying: 0 to one less than the angle count (more only comes round again).</summary>
    public int Choices => Math.Max(Angles, 1);
}
