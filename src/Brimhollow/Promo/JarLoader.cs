using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The bridge to the package-lister plugin (installed games, display density, toasts), reached
/// through the platform's Java bridge. On the desktop the bridge answers with the installed desktop
/// entries and shows toasts in the game. Main thread.
/// </summary>
public sealed class JarLoader : Component
{
    public const string PluginClass = DesktopJavaBridge.PackageListerClass;

    public static bool LoggingEnabled;
    public static bool ScriptReady;
    public static object? ActivityContext;
    public static IJavaClass? JavaClass;

    /// <summary>The screen's dots per inch, for the density fallback (desktop screens report none).</summary>
    public static float ScreenDpi = 96f;

    private static Scene? _scene;
    private static IJavaBridge? _bridge;

    /// <summary>
    /// Points the bridge at a scene and the platform's Java bridge. A new scene starts from a clean
    /// bridge state (handles of an unloaded scene are dropped).
    /// </summary>
    public static void Use(Scene scene, IJavaBridge bridge)
    {
        if (!ReferenceEquals(_scene, scene) || !ReferenceEquals(_bridge, bridge))
        {
            ScriptReady = false;
            ActivityContext = null;
            JavaClass = null;
        }
        _scene = scene;
        _bridge = bridge;
    }

    public override void OnCreate()
    {
        if (ScriptReady)
        {
            Scene.Destroy(SceneObject);
            DebugLog("Destroyed duplicate JarLoader!");
            return;
        }
        ScriptReady = true;
    }

    public static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        if (!ScriptReady && _scene != null)
        {
            _scene.CreateObject("JarLoaderObj").AddComponent<JarLoader>();
            ScriptReady = true;
            DebugLog("JarLoader was created");
        }
        if (ActivityContext != null && JavaClass != null) return;
        if (_bridge == null || _bridge.AttachCurrentThread() < 0)
        {
            DebugLog("Failed to attach current thread to Java (Dalvik) VM");
            return;
        }
        ActivityContext = _bridge.CurrentActivity;
        JavaClass = _bridge.FindClass(PluginClass);
    }

    public static string GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        string output = "";
        if (JavaClass != null && ActivityContext != null)
        {
            DebugLog("About to get package list, here we go!");
            output = JavaClass.CallStaticString("GetPackageList", ActivityContext, searchString) ?? "";
        }
        else DebugLog("The Java class or ActivityContext wasn't ready when getting package list!");
        DebugLog("Getting package list..");
        DebugLog(output.Length > 0 ? "Output: " + output : "Output was null or empty!");
        return output;
    }

    public static int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        if (JavaClass != null && ActivityContext != null) return JavaClass.CallStaticInt("GetDensity", ActivityContext);
        DebugLog("Failed to get display density!");
        return (int)Math.Round(ScreenDpi, MidpointRounding.ToEven);
    }

    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        if (JavaClass == null)
        {
            DebugLog("The Java class wasn't ready when displaying a toast!");
            return;
        }
        JavaClass.CallStatic("DisplayToast", ActivityContext, inString, 5);
        DebugLog("Toast has been popped!");
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        if (JavaClass == null)
        {
            DebugLog("The Java class wasn't ready when cancelling a toast!");
            return;
        }
        JavaClass.CallStatic("ForceEndToast");
        DebugLog("Toast has been cancelled!");
    }

    public static void DebugLog(string Message)
    {
        if (LoggingEnabled) _scene?.Log.Message(Message);
    }
}
