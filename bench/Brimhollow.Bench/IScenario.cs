namespace Brimhollow.Bench;

/// <summary>A named benchmark that prints one "key: value unit" line per figure.</summary>
public interface IScenario
{
    string Name { get; }
    void Run(Report report);
}
