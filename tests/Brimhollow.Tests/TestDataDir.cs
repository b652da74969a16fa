namespace Brimhollow.Tests;

/// <summary>
/// A data folder of its own for every game a test builds (the banner cache lives there): games built side by
/// side never share one. All of them go when the test run ends.
/// </summary>
public static class TestDataDir
{
    private static readonly string Root = Path.Combine(Path.GetTempPath(), "brimhollow-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static TestDataDir() => AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();

    /// <summary>A fresh, empty folder.</summary>
    public static string New()
    {
        var path = Path.Combine(Root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    private static void Remove()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
