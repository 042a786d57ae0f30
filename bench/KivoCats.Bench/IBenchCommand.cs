namespace KivoCats.Bench;

/// <summary>A benchmark that is not a BenchmarkDotNet class (whole-game runs, windowed drawing): run by name.</summary>
public interface IBenchCommand
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
