/*
 * Collects the benchmark scenarios in this assembly by reflection, runs the ones named on the
 * command line in order with one shared Report, and returns the process exit code. A concrete
 * IScenario type joins the list just by existing, but needs a public parameterless constructor and
 * a name unique regardless of case, or start-up throws.
 */
namespace Brimhollow.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IScenario).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IScenario)Activator.CreateInstance(t)!)
            .ToDictionary(s => s.Name, StringComparer.OrdinalIgnoreCase);
        if (args.Length == 0 || args.Contains("--help"))
        {
            Console.WriteLine("Usage: Brimhollow.Bench SCENARIO... (or 'all')");
            Console.WriteLine("Scenarios: " + string.Join(", ", scenarios.Keys.Order()));
            return args.Length == 0 ? 2 : 0;
        }
        var names = args.Contains("all") ? scenarios.Keys.Order().ToArray() : args;
        var report = new Report();
        foreach (var n in names)
        {
            // Names are checked one at a time, so scenarios listed before an unknown name have
            // already run and printed when 2 is returned.
            if (!scenarios.TryGetValue(n, out var s))
            {
                Console.Error.WriteLine($"Unknown scenario '{n}'. Known: {string.Join(", ", scenarios.Keys.Order())}");
                return 2;
            }
            s.Run(report);
        }
        return 0;
    }
}
