using KivoCats.Chart.Midi;

namespace KivoCats.Chart.AutoChart;

/// <summary>
/// `chart FILE --check [--difficulty D]`: the faults of a chart, one a line (a file that is music rather than a
/// chart is auto-charted first, at Normal unless told). Exit 0 without faults, 1 with some, 2 when the file cannot be read.
/// </summary>
public static class ChartCheckCommand
{
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? path = null;
        var difficulty = ChartDifficulty.Normal;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check")
            {
                continue;
            }
            if (args[i] == "--difficulty" && i + 1 < args.Length && Enum.TryParse(args[i + 1], ignoreCase: true, out difficulty))
            {
                i++;
                continue;
            }
            if (path != null || args[i].StartsWith('-'))
            {
                stderr.WriteLine("usage: chart FILE --check [--difficulty easy|normal|hard]");
                return ChartCommand.ExitUnreadable;
            }
            path = args[i];
        }
        if (path == null)
        {
            stderr.WriteLine("usage: chart FILE --check [--difficulty easy|normal|hard]");
            return ChartCommand.ExitUnreadable;
        }
        if (!MidiReader.TryReadFile(path, out var chart, out var error))
        {
            stderr.WriteLine("Cannot read " + path + ": " + error);
            return ChartCommand.ExitUnreadable;
        }
        foreach (var warning in chart.Warnings)
        {
            stderr.WriteLine("warning: " + warning);
        }
        var auto = AutoCharter.NeedsChart(chart);
        var notes = auto ? AutoCharter.Make(chart, difficulty) : ChartCheck.LaneNotes(chart);
        var faults = ChartCheck.Check(notes);
        foreach (var fault in faults)
        {
            stdout.WriteLine(fault.Kind + ": " + fault.Message);
        }
        stdout.WriteLine(notes.Count + " notes" + (auto ? " (auto-charted, " + difficulty + ")" : "") + ", "
            + (faults.Count == 0 ? "no faults" : faults.Count + " faults"));
        return faults.Count == 0 ? ChartCommand.ExitNotes : ChartCommand.ExitNoNotes;
    }
}
