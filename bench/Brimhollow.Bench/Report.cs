using System.Globalization;

namespace Brimhollow.Bench;

/// <summary>Prints figures as "key: value unit", one a line. Keys are a contract: keep them stable.</summary>
public sealed class Report
{
    public void Figure(string key, double value, string unit)
        => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{key}: {value:0.###} {unit}"));
}
