/*
 * Solves the levels in parallel, reports each on standard output in scene order, and writes a
 * Markdown table and an SVG chart. Execute fills one Row per level; the workers share the row
 * array and the print position under one lock. A level that fails to load or has too many settings
 * becomes a row with an error, so the others still count. Only when all workers are done do Table
 * and Curve turn the rows into text, which WriteAtomically puts in place.
 */
using System.CommandLine;
using System.Globalization;
using System.Text;
using Plankwise.Engine.Core;
using Plankwise.Session;
using Plankwise.Tools;

namespace Plankwise.Cli;

/// <summary>
/// <c>levels</c>: solves every level (as <c>solve</c> does) and writes the overview of the game's difficulty:
/// <c>levels.md</c>, a table with one row per level, and <c>levels-curve.svg</c>, the settings, winning share
/// and shortest solution over the levels.
/// </summary>
public static class LevelsCommand
{
    /// <summary>
    /// Table's image link holds the curve's file name as literal text, so a new name has to be
    /// changed there too.
    /// </summary>
    public const string TableFile = "levels.md", CurveFile = "levels-curve.svg";

    static readonly Option<string> Out = new("--out")
    {
        HelpName = "DIR",
        Description = $"the folder to write {TableFile} and {CurveFile} in",
        DefaultValueFactory = _ => "docs",
    };

    /// <summary>
    /// Has to stay below Out: static initializers run in textual order, and Takes(Out) would
    /// otherwise receive null.
    /// </summary>
    public static CliCommand Definition { get; } = new CliCommand(
            "levels",
            "Solves every level and writes the table and the curve of the game's difficulty.\n" +
            "Every level is solved as solve does, on every core. " +
            $"DIR/{TableFile} has a row per level: settings, winning settings and share, the shortest winning list's length, " +
            $"the share of Play moments the solution wins, mechanics; DIR/{CurveFile} draws settings, winning share and " +
            "shortest length over the levels. Exit 1 when a level could not be solved (its row says why).",
            Execute)
        .Takes(Out);

    /// <summary>One level's row; <see cref="Error"/> set when it could not be solved.</summary>
    public sealed record Row(string Level, LevelSolve? Solve, bool Timing, string? Error);

    static int Execute(SessionContext context, ParseResult args)
    {
        var dir = args.GetRequiredValue(Out);
        var content = context.Environment.OpenContent();
        // Keeps the order of SceneNames, which sets the order of the printed lines, the table rows
        // and the points joined in the chart.
        var levels = content.SceneNames.Where(VerifyCommand.IsLevelName).ToList();
        if (levels.Count == 0) throw new SessionFailure("there are no level scenes (Level1, Level2, ...) to solve");
        var solutionOf = content.Solutions;
        // Null when the scenes come from another kind of source; no level is then marked as a
        // timing level.
        var timing = content.Source as Plankwise.Engine.Content.ContentSceneSource;

        // An entry stays null until its level is finished, which is how the printing loop below
        // knows where to stop.
        var rows = new Row[levels.Count];
        int printed = 0;
        var gate = new object();
        Parallel.For(0, levels.Count, i =>
        {
            var level = levels[i];
            Row row;
            try
            {
                IReadOnlyList<string>? solution = null;
                // A solution that cannot be loaded does not fail the level; it is solved with null
                // in its place.
                try { solution = solutionOf?.Invoke(level); } catch (SceneLoadException) { }
                var solve = LevelSolve.Run(content.Source, content.SceneNames, level, null, solution);
                // Read here so that any work or failure this brings falls inside the worker's try,
                // and not in Line, which reads it again while holding the lock.
                _ = solve.SolutionMoments;
                bool isTiming = false;
                try { isTiming = timing?.IsTimingLevel(level) ?? false; } catch (SceneLoadException) { }
                row = new Row(level, solve, isTiming, null);
            }
            catch (Exception e) when (e is SceneLoadException or TooManySettingsException)
            {
                // Just these two exceptions become a row, with Solve null and Error set; a solved
                // row has them the other way round. Any other exception ends the loop, and no file
                // is written.
                row = new Row(level, null, false, e.Message);
            }
            lock (gate)
            {
                // Prints the finished run from the front. If the second and third levels finish
                // before the first, nothing appears until the first is stored; then all three are
                // printed in order. The lock guards the array, the position and the writer.
                rows[i] = row;
                while (printed < rows.Length && rows[printed] != null) context.Stdout.WriteLine(Line(rows[printed++]));
            }
        });

        // Creates missing parent folders as well and does nothing if the folder exists.
        Directory.CreateDirectory(dir);
        WriteAtomically(Path.Combine(dir, TableFile), Table(rows));
        WriteAtomically(Path.Combine(dir, CurveFile), Curve(rows));
        context.Stdout.WriteLine($"wrote {Path.Combine(dir, TableFile)} and {Path.Combine(dir, CurveFile)}");
        // Both files are written even when some levels failed; the exit code alone tells a script
        // about it.
        return rows.Any(r => r.Error != null) ? ExitCode.Failure : ExitCode.Ok;
    }

    static string Line(Row r)
    {
        if (r.Solve is not { } s) return $"{r.Level}: {r.Error}";
        return $"{r.Level}: {s.Settings.Count} settings, {s.Wins} win ({SolveCommand.Percent(s.WinningShare)}), shortest {Shortest(s)}, solution {Robust(s)}";
    }

    /// <summary>
    /// A dash stands for a level with no winning list, so it cannot be read as a length of zero.
    /// </summary>
    static string Shortest(LevelSolve s) => s.Shortest is { } b ? b.Selections.Count.ToString(CultureInfo.InvariantCulture) : "—";

    static string Robust(LevelSolve s) => s.SolutionMoments is { } m ? SolveCommand.Percent(m.Share) : "—";

    /// <summary>
    /// The invariant culture matters in the SVG: a decimal comma would break the "x,y" pairs of the
    /// polyline.
    /// </summary>
    static string N(double v, string format = "0.0") => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The Markdown table, with means per chapter of twelve.</summary>
    public static string Table(IReadOnlyList<Row> rows)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Levels");
        sb.AppendLine();
        sb.AppendLine("Made by `plankwise levels` from the level files. **Settings**: every state a player can reach before");
        sb.AppendLine("Play (each plank through the cycle of its angles and what it drags, each switch up to twice the cycle of");
        sb.AppendLine("what it steps, swings and clickable glass both ways; equal states once). **Winning**: settings that win");
        sb.AppendLine("and their share. **Shortest**: selections in the shortest winning list. **Robust**: share of Play");
        sb.AppendLine("moments (every 0.05 s over the 8 s after the last selection) at which the level's `solution` wins.");
        sb.AppendLine();
        sb.AppendLine("![Settings, winning share and shortest solution over the levels](levels-curve.svg)");
        sb.AppendLine();
        sb.AppendLine("| Level | Settings | Winning | Share | Shortest | Robust | Mechanics |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---|");
        foreach (var r in rows)
        {
            // "Level12" is shown as 12; a name whose number cannot be read is shown whole.
            string name = Number(r.Level) is { } n ? n.ToString(CultureInfo.InvariantCulture) : r.Level;
            if (r.Solve is not { } s)
            {
                // Five empty cells put the message in the Mechanics column, and a "|" inside it is
                // escaped because it would end the cell.
                sb.AppendLine($"| {name} | | | | | | could not be solved: {r.Error!.Replace("|", "\\|")} |");
                continue;
            }
            var mechanics = string.Join(", ", s.Model.Mechanics);
            if (r.Timing) mechanics = mechanics.Length > 0 ? mechanics + "; timing level" : "timing level";
            sb.AppendLine($"| {name} | {s.Settings.Count} | {s.Wins} | {SolveCommand.Percent(s.WinningShare)} | {Shortest(s)} | {Robust(s)} | {mechanics} |");
        }
        sb.AppendLine();
        sb.AppendLine("Means per chapter:");
        sb.AppendLine();
        sb.AppendLine("| Levels | Settings | Share | Shortest |");
        sb.AppendLine("|---|---:|---:|---:|");
        // Integer division groups by twelve: level 12 gives 11 / 12 = 0 and level 13 gives 12 / 12
        // = 1. Unsolved levels are left out of the means, and a chapter with none solved gets no
        // row.
        foreach (var chapter in rows.Where(r => r.Solve != null && Number(r.Level) != null).GroupBy(r => (Number(r.Level)!.Value - 1) / 12).OrderBy(g => g.Key))
        {
            var solves = chapter.Select(r => r.Solve!).ToList();
            // Levels without a winning list still count in the settings and share means but not in
            // this one. The list can therefore be empty, and Average would throw on it, hence the
            // count check below.
            var lengths = solves.Where(x => x.Shortest != null).Select(x => (double)x.Shortest!.Selections.Count).ToList();
            sb.AppendLine($"| {chapter.Key * 12 + 1}–{chapter.Key * 12 + 12} | {N(solves.Average(x => (double)x.Settings.Count))} | " +
                          $"{SolveCommand.Percent(solves.Average(x => x.WinningShare))} | {(lengths.Count > 0 ? N(lengths.Average(), "0.00") : "—")} |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Three panels over the levels: settings on a log scale, winning share, shortest length; dashed lines part
    /// the chapters.
    /// </summary>
    public static string Curve(IReadOnlyList<Row> rows)
    {
        const int W = 760, left = 64, right = 16, panelH = 130, gap = 36, top = 30;
        int plotW = W - left - right;
        // 30 + 390 + 72 + 40 = 532: the top margin, three panels, the two gaps between them, and
        // room for the axis labels.
        int H = top + 3 * panelH + 2 * gap + 40;
        var pts = rows.Where(r => r.Solve != null && Number(r.Level) != null).Select(r => (X: Number(r.Level)!.Value, S: r.Solve!)).ToList();
        // At least 72, so the axis keeps its length when fewer levels are solved.
        int maxLevel = Math.Max(72, pts.Count == 0 ? 1 : pts.Max(p => p.X));
        // Level 1 falls on the left edge at 64 and the last level on the right edge at 744. With
        // 72 levels, 36.5 lands in the middle, at 404.
        double X(double level) => left + (level - 1) / Math.Max(1, maxLevel - 1) * plotW;

        var sb = new StringBuilder();
        sb.AppendLine($"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{W}\" height=\"{H}\" viewBox=\"0 0 {W} {H}\" font-family=\"sans-serif\" font-size=\"11\">");
        sb.AppendLine($"<rect width=\"{W}\" height=\"{H}\" fill=\"white\"/>");

        double maxSettings = Math.Max(10, pts.Count == 0 ? 10 : pts.Max(p => p.S.Settings.Count));
        // Rounds up to whole powers of ten: 350 settings give 3 decades, with ticks at 1, 10, 100
        // and 1000.
        int decades = Math.Max(1, (int)Math.Ceiling(Math.Log10(maxSettings)));
        // A multiple of four, so the four tick steps are whole selections.
        double maxLength = Math.Max(4, Math.Ceiling((pts.Count == 0 ? 4 : pts.Max(p => p.S.Shortest?.Selections.Count ?? 0)) / 4.0) * 4);
        // Shares are small where it matters: a scale up to the largest one (at least 25 %) in steps of 5 %.
        double maxShare = Math.Clamp(Math.Ceiling((pts.Count == 0 ? 0.25 : pts.Max(p => p.S.WinningShare)) * 20) / 20, 0.25, 1.0);
        // Value picks a level's figure, or null for no point; Scale maps it to 0 to 1 of the
        // panel's height and serves the ticks too. A largest share of 0.31 gives a scale to 0.35
        // with ticks every 7 %; a longest list of 5 gives a scale to 8 with ticks every 2.
        var panels = new (string Title, Func<LevelSolve, double?> Value, Func<double, double> Scale, (double V, string Label)[] Ticks, string Colour)[]
        {
            ("Settings (log scale)", s => s.Settings.Count, v => Math.Log10(Math.Max(1, v)) / decades,
                Enumerable.Range(0, decades + 1).Select(d => (Math.Pow(10, d), Math.Pow(10, d).ToString("0", CultureInfo.InvariantCulture))).ToArray(), "#2b6cb0"),
            ("Winning share", s => s.WinningShare, v => v / maxShare,
                Enumerable.Range(0, 6).Select(i => (maxShare * i / 5, N(maxShare * i / 5 * 100, "0.#") + " %")).ToArray(), "#c05621"),
            ("Shortest winning list (selections)", s => s.Shortest?.Selections.Count, v => v / maxLength,
                Enumerable.Range(0, 5).Select(i => (maxLength * i / 4, N(maxLength * i / 4, "0.#"))).ToArray(), "#2f855a"),
        };
        for (int p = 0; p < panels.Length; p++)
        {
            var (title, value, scale, ticks, colour) = panels[p];
            double y0 = top + p * (panelH + gap), y1 = y0 + panelH;
            // SVG's y grows downwards, so the height is taken off the bottom edge. In the first
            // panel, from 30 to 160, a scaled 0.5 lands at 95. The clamp keeps points inside the
            // frame.
            double Y(double v) => y1 - Math.Clamp(scale(v), 0, 1) * panelH;
            sb.AppendLine($"<text x=\"{left}\" y=\"{N(y0 - 8)}\" font-weight=\"bold\">{title}</text>");
            foreach (var (v, label) in ticks)
            {
                sb.AppendLine($"<line x1=\"{left}\" y1=\"{N(Y(v))}\" x2=\"{W - right}\" y2=\"{N(Y(v))}\" stroke=\"#e2e8f0\"/>");
                sb.AppendLine($"<text x=\"{left - 6}\" y=\"{N(Y(v) + 4)}\" text-anchor=\"end\" fill=\"#4a5568\">{label}</text>");
            }
            // The half puts the line between two chapters, at 12.5, 24.5 and so on; stopping short
            // of maxLevel leaves none after the last.
            for (int c = 12; c < maxLevel; c += 12)
                sb.AppendLine($"<line x1=\"{N(X(c + 0.5))}\" y1=\"{N(y0)}\" x2=\"{N(X(c + 0.5))}\" y2=\"{N(y1)}\" stroke=\"#a0aec0\" stroke-dasharray=\"3,3\"/>");
            sb.AppendLine($"<rect x=\"{left}\" y=\"{N(y0)}\" width=\"{plotW}\" height=\"{panelH}\" fill=\"none\" stroke=\"#718096\"/>");
            var line = new StringBuilder();
            foreach (var (x, s) in pts)
            {
                // A level with no winning list gets no dot in the third panel, and the polyline
                // runs straight from its neighbour before to the one after.
                if (value(s) is not { } v) continue;
                line.Append(N(X(x))).Append(',').Append(N(Y(v))).Append(' ');
                sb.AppendLine($"<circle cx=\"{N(X(x))}\" cy=\"{N(Y(v))}\" r=\"2\" fill=\"{colour}\"/>");
            }
            if (line.Length > 0) sb.AppendLine($"<polyline points=\"{line.ToString().TrimEnd()}\" fill=\"none\" stroke=\"{colour}\" stroke-width=\"1.5\"/>");
        }
        double axisY = top + 3 * panelH + 2 * gap + 14;
        // The first step is 11 and the rest 12, so the labels read 1, 12, 24, 36: the first level,
        // then the end of each chapter.
        for (int l = 1; l <= maxLevel; l += l == 1 ? 11 : 12)
            sb.AppendLine($"<text x=\"{N(X(l))}\" y=\"{N(axisY)}\" text-anchor=\"middle\" fill=\"#4a5568\">{l}</text>");
        sb.AppendLine($"<text x=\"{left + plotW / 2}\" y=\"{N(axisY + 16)}\" text-anchor=\"middle\">Level</text>");
        sb.AppendLine("</svg>");
        return sb.ToString();
    }

    /// <summary>
    /// The name check comes first, so the slice never runs on a name shorter than "Level". A number
    /// too large for an int gives null, which keeps the level out of the means and the chart.
    /// </summary>
    static int? Number(string level) =>
        VerifyCommand.IsLevelName(level) && int.TryParse(level.AsSpan("Level".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>Writes beside the file and moves it in place, so a failed write never leaves half a table.</summary>
    static void WriteAtomically(string path, string text)
    {
        var temp = path + ".tmp";
        // AppendLine uses the platform's line ending, so this makes the files the same everywhere:
        // LF only, in UTF-8 without a byte order mark.
        File.WriteAllText(temp, text.Replace("\r\n", "\n"), new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }
}
