using Brimhollow.Platform;

namespace Brimhollow;

/// <summary>
/// The bridge to the package-lister plugin (installed games, display density, toasts), reached
/// through the platform's Java bridge. On the desktop the bridge answers with the installed desktop
/// entries and shows toasts in the game. The bridge's state belongs to a scene (<see cref="JarLoaderState"/>,
/// found with <see cref="In"/>); the static members are the design's names for the current scene's. Main thread.
/// </summary>
public sealed class JarLoader : Component
{
    public const string PluginClass = DesktopJavaBridge.PackageListerClass;

    /// <summary>The bridge state of <paramref name="scene"/>, made on first use.</summary>
    public static JarLoaderState In(Scene scene)
    {
        var state = scene.Single<JarLoaderState>();
        if (state == null)
        {
            state = new JarLoaderState(scene);
            scene.SetSingle(state);
        }
        return state;
    }

    private static JarLoaderState? Current => global::Brimhollow.Platform.Scene.Current is { } s ? In(s) : null;

    public static bool LoggingEnabled
    {
        get => Current?.LoggingEnabled ?? false;
        set { if (Current is { } c) c.LoggingEnabled = value; }
    }

    public static bool ScriptReady => Current?.ScriptReady ?? false;
    public static object? ActivityContext => Current?.ActivityContext;
    public static IJavaClass? JavaClass => Current?.JavaClass;

    /// <summary>Points the bridge of <paramref name="scene"/> at the platform's Java bridge.</summary>
    public static void Use(Scene scene, IJavaBridge bridge) => In(scene).Use(bridge);

    public override void OnCreate()
    {
        var state = In(Scene);
        if (state.ScriptReady)
        {
            Scene.Destroy(SceneObject);
            state.DebugLog("Destroyed duplicate JarLoader!");
            return;
        }
        state.ScriptReady = true;
    }

    public static void GetInstance() => Current?.GetInstance();
    public static string GetPackageList(string searchString) => Current?.GetPackageList(searchString) ?? "";
    public static int GetDensity() => Current?.GetDensity() ?? 96;
    public static void DisplayToastMessage(string inString) => Current?.DisplayToastMessage(inString);
    public static void CancelToastMessage() => Current?.CancelToastMessage();
    public static void DebugLog(string Message) => Current?.DebugLog(Message);
}

/// <summary>One scene's side of the package-lister bridge: whether its loader exists, the activity and the plugin class.</summary>
public sealed class JarLoaderState
{
    private readonly Scene _scene;
    private IJavaBridge? _bridge;

    internal JarLoaderState(Scene scene) => _scene = scene;

    /// <summary>When set, the bridge writes its messages to the debug log; starts cleared and nothing sets it.</summary>
    public bool LoggingEnabled { get; set; }
    /// <summary>A <see cref="JarLoader"/> component exists in the scene.</summary>
    public bool ScriptReady { get; set; }
    public object? ActivityContext { get; private set; }
    public IJavaClass? JavaClass { get; private set; }

    /// <summary>The screen's dots per inch, for the density fallback (desktop screens report none).</summary>
    public float ScreenDpi { get; set; } = 96f;

    /// <summary>Points the bridge at the platform's Java bridge; another bridge starts from a clean state.</summary>
    public void Use(IJavaBridge bridge)
    {
        if (!ReferenceEquals(_bridge, bridge))
        {
            ScriptReady = false;
            ActivityContext = null;
            JavaClass = null;
        }
        _bridge = bridge;
    }

    public void GetInstance()
    {
        DebugLog("Running GetInstance..");
        // Without a bridge the scene has no plugin to load: no loader object is made for it.
        if (!ScriptReady && _bridge != null)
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
        JavaClass = _bridge.FindClass(JarLoader.PluginClass);
    }

    public string GetPackageList(string searchString)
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

    public int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        if (JavaClass != null && ActivityContext != null) return JavaClass.CallStaticInt("GetDensity", ActivityContext);
        DebugLog("Failed to get display density!");
        return (int)Math.Round(ScreenDpi, MidpointRounding.ToEven);
    }

    public void DisplayToastMessage(string inString)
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

    public void CancelToastMessage()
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

    public void DebugLog(string message)
    {
        if (LoggingEnabled) _scene.Log.Message(message);
    }
}
