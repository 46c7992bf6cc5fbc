using System.Runtime.CompilerServices;
using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

/// <summary>A test that needs a display: reported as skipped, not passed, where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (GameWindow.MissingDisplay() is { } why) Skip = why;
    }
}
