/*
 * Turns a benchmark's mean time into simulation speed for the results table. The constructor takes
 * a delegate giving the game seconds of one operation, and GetValue divides that figure by the
 * measured mean.
 */
using System.Globalization;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;

namespace Plankwise.Bench;

/// <summary>The "game x" column: game seconds simulated per wall second of one operation.</summary>
internal sealed class GameSpeedColumn : IColumn
{
    readonly string id;
    readonly Lazy<double> gameSeconds;

    public GameSpeedColumn(string id, Func<double> gameSecondsPerOperation)
    {
        this.id = id;
        // Lazy runs the delegate at most once on success, and only when a cell needs it;
        // Level3Bench passes one that plays a whole attempt.
        gameSeconds = new Lazy<double>(gameSecondsPerOperation);
    }

    public string Id => id;
    public string ColumnName => "game x";
    public bool AlwaysShow => true;
    public ColumnCategory Category => ColumnCategory.Custom;
    public int PriorityInCategory => 0;
    public bool IsNumeric => true;
    public UnitType UnitType => UnitType.Dimensionless;
    public string Legend => "game seconds simulated per wall second";
    public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    public bool IsAvailable(Summary summary) => true;
    public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

    public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
    {
        var stats = summary[benchmarkCase]?.ResultStatistics;
        if (stats == null || stats.Mean <= 0) return "-";
        // Mean is in nanoseconds, hence 1e9: 2 game seconds at a mean of 5,000,000 ns is 2 /
        // 0.005, shown as "400x".
        return (gameSeconds.Value / (stats.Mean / 1e9)).ToString("0", CultureInfo.InvariantCulture) + "x";
    }
}
