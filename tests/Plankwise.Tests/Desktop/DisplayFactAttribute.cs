using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

/// <summary>A test that needs a display: reported as skipped, not passed, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (GameWindow.MissingDisplay() is { } why) Skip = why;
    }
}
