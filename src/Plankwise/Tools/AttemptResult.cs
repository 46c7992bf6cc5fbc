using System.Globalization;
using System.Numerics;

namespace Plankwise.Tools;

/// <summary>
/// How one attempt ended. Times are game seconds since the level scene was loaded; <see cref="PlayTime"/>
/// is when Play was selected (null when the attempt ended before that).
/// </summary>
public sealed record AttemptResult(
    bool Won,
    AttemptFailure Failure,
    string Reason,
    double? WinTime,
    double? PlayTime,
    Vector3? BallPosition,
    long Frames,
    double GameSeconds)
{
    /// <summary>Game seconds from Play to the win; null when not won or won before Play.</summary>
    public double? TimeAfterPlay => Won && WinTime is { } w && PlayTime is { } p ? w - p : null;

    /// <summary>"won at 4.21 s" (after Play) or "won before Play, at 0.90 s"; else the reason.</summary>
    public string Describe()
    {
        if (!Won) return Reason;
        if (TimeAfterPlay is { } t) return "won at " + Seconds(t);
        return "won before Play, at " + Seconds(WinTime ?? 0) + " after the level loaded";
    }

    internal static string Seconds(double s) => s.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    internal static string Position(Vector3 p) => string.Create(CultureInfo.InvariantCulture, $"({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
}
