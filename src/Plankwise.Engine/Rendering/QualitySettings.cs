namespace Plankwise.Engine.Rendering;

/// <summary>Render quality levels: an ordered list of names and the current index.</summary>
public sealed class QualitySettings
{
    readonly List<string> names = new() { "Low", "Medium", "High", "Ultra" };

    public IReadOnlyList<string> Names => names;
    public int CurrentIndex { get; private set; } = 2;
    public string CurrentName => names[CurrentIndex];

    /// <summary>Raised with the new index when a level is set; the window applies it at once.</summary>
    public event Action<int>? Changed;

    public void SetNames(IEnumerable<string> newNames)
    {
        names.Clear(); names.AddRange(newNames);
        CurrentIndex = Math.Clamp(CurrentIndex, 0, names.Count - 1);
    }

    public void SetQualityLevel(int index)
    {
        if (index < 0 || index >= names.Count) return;
        CurrentIndex = index;
        Changed?.Invoke(index);
    }
}
