namespace Brimhollow;

// Installed games, from the package-lister plugin.
public sealed partial class IAS_Manager
{
    public static readonly string[] PackagePrefixes = ["com.ambervale.", "com.tarnwell."];

    public void UpdateInstalledPackages()
    {
        _InstalledApps.Clear();
        var first = JarLoader.In(Scene).GetPackageList(PackagePrefixes[0]);
        var second = JarLoader.In(Scene).GetPackageList(PackagePrefixes[1]);
        if (first.Length == 0 && second.Length == 0) return;
        foreach (var answer in new[] { first, second })
        {
            if (answer.Length == 0) continue;
            // The plugin ends a non-empty answer with a separator, but not every answer has it: splitting at
            // the separators and dropping empty pieces reads both without cutting the last name short.
            var pieces = answer.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (pieces.Length == 0)
            {
                Log.Message("Installed package array length was 0");
                continue;
            }
            _InstalledApps.AddRange(pieces);
        }
    }
}
