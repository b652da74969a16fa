namespace Brimhollow.Platform;

/// <summary>
/// The desktop's answer to the Java bridge: no VM to attach to, a stand-in activity, and the
/// package-lister plugin answered by <see cref="DesktopPackageLister"/>. Any other class is missing.
/// </summary>
public sealed class DesktopJavaBridge(DesktopPackageLister packageLister) : IJavaBridge
{
    public const string PackageListerClass = "com.velkis.PackageLister.PackageLister";

    private static readonly object Activity = new DesktopActivity();

    public int AttachCurrentThread() => 0;

    public object? CurrentActivity => Activity;

    public IJavaClass? FindClass(string name) => name == PackageListerClass ? packageLister : null;

    private sealed class DesktopActivity
    {
        public override string ToString() => "desktop";
    }
}
