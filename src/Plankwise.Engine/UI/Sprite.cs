/*
 * Identifies a picture by its name alone, so separate instances with the same name are equal and
 * interchangeable as dictionary keys.
 */
namespace Plankwise.Engine.UI;

/// <summary>A named picture; the window draws each name procedurally.</summary>
public sealed class Sprite : IEquatable<Sprite>
{
    public string Name { get; }
    /// <summary>
    /// Accepts any name; Known is not consulted.
    /// </summary>
    public Sprite(string name) { Name = name; }

    /// <summary>
    /// The == operator is not overloaded and still compares references.
    /// </summary>
    public bool Equals(Sprite? other) => other is not null && other.Name == Name;
    public override bool Equals(object? obj) => obj is Sprite s && Equals(s);
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Name;

    /// <summary>The pictures the game knows.</summary>
    public static readonly IReadOnlyList<string> Known = new[]
    {
        "play", "retry", "home", "next", "lock", "done", "firstAttempt", "ticked", "unticked",
        "volume0", "volume1", "volume2", "cup", "panel", "ring", "dot",
    };
}
