namespace KivoCats.Chart.AutoChart;

/// <summary>How dense an auto-chart is: the shortest time between two notes (see <see cref="AutoCharter.MinimumGapMs"/>).</summary>
public enum ChartDifficulty
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}
