namespace TorusRider.Game.Monetisation;

/// <summary>
/// The static bridge to the maker's Java companion class: toasts, haptic feedback, display density, the app's own
/// package name and the installed packages with a name prefix. A scene object carrying this component is made on
/// first use. No call throws: without the VM, the activity or the class, each one falls back as documented.
/// </summary>
public sealed class JarLoader : Component
{
    public const string CompanionClassName = "com.varnstead.PackageLister.PackageLister";
    public const string CarrierName = "JarLoaderObj";

    /// <summary>Enables the bridge's debug lines.</summary>
    public static bool LoggingEnabled;
    /// <summary>The carrier object exists.</summary>
    public static bool ScriptReady;
    public static JavaObject? ActivityContext;
    public static JavaClass? JavaClass;

    static JarLoader? carrier;

    static void DebugLog(string message)
    {
        if (LoggingEnabled) Log.Info(message);
    }

    protected override void Awake()
    {
        // The carrier made by GetInstance is no duplicate, even when its creation step runs late.
        if (ScriptReady && carrier != this)
        {
            GameObject.Destroy(GameObject);
            DebugLog("Destroyed duplicate JarLoader!");
            return;
        }
        ScriptReady = true;
        carrier = this;
    }

    protected override void OnDestroy()
    {
        if (carrier != this) return;
        carrier = null;
        ScriptReady = false;
    }

    public static void GetInstance()
    {
        DebugLog("Running GetInstance..");
        if (!ScriptReady && Scene.Current != null)
        {
            JarLoader made = new GameObject(CarrierName).AddComponent<JarLoader>();
            carrier = made;
            ScriptReady = true;
            DebugLog("JarLoader was created");
        }
        if (ActivityContext == null || JavaClass == null)
        {
            if (JavaVM.AttachCurrentThread() < 0)
            {
                DebugLog("Failed to attach current thread to Java (Dalvik) VM");
                return;
            }
            ActivityContext = JavaPlayer.CurrentActivity;
            JavaClass = Engine.Services.Java.JavaClass.Find(CompanionClassName);
        }
    }

    static bool Ready => ActivityContext != null && JavaClass != null;

    public static void DisplayToastMessage(string inString)
    {
        GetInstance();
        if (!Ready) { Log.Warning("The Java class wasn't ready when displaying a toast!"); return; }
        JavaClass!.CallStatic("DisplayToast", ActivityContext, inString, 5);
        DebugLog("Toast has been popped!");
    }

    public static void CancelToastMessage()
    {
        GetInstance();
        if (!Ready) { Log.Warning("The Java class wasn't ready when cancelling a toast!"); return; }
        JavaClass!.CallStatic("ForceEndToast");
        DebugLog("Toast has been cancelled!");
    }

    public static void DoHapticFeedback(int Type)
    {
        GetInstance();
        DebugLog("Doing haptic feedback..");
        if (!Ready)
        {
            Log.Warning("Failed to send haptic feedback!");
            GoogleAnalytics.Instance?.LogError("Java Haptic Feedback failure!", false);
            return;
        }
        JavaClass!.CallStatic("HapticFeedback", ActivityContext, Type);
    }

    /// <summary>Display density in dots per inch; the engine's (possibly 0) screen DPI when the bridge fails.</summary>
    public static int GetDensity()
    {
        GetInstance();
        DebugLog("Getting display density..");
        if (!Ready)
        {
            Log.Warning("Failed to get display density!");
            GoogleAnalytics.Instance?.LogError("Java DPI failure! Falling back to unreliable Screen.dpi!", false);
            return Mathf.RoundToInt(Screen.Dpi);
        }
        return JavaClass!.CallStatic<int>("GetDensity", ActivityContext);
    }

    public static string GetSelfPackageName()
    {
        GetInstance();
        DebugLog("Getting self package name..");
        if (!Ready)
        {
            Log.Warning("The Java class or AcitivtyContext wasn't ready when getting package list!");
            return "Unknown";
        }
        string? name = JavaClass!.CallStatic<string>("GetSelfPackageName", ActivityContext);
        DebugLog("Getting self package name!");
        return name ?? "";
    }

    /// <summary>Installed package names starting with <paramref name="searchString"/>, each followed by a comma; "" on failure.</summary>
    public static string GetPackageList(string searchString)
    {
        GetInstance();
        DebugLog("Getting package list..");
        if (!Ready)
        {
            Log.Warning("The Java class or ActivityContext wasn't ready when getting package list!");
            return "";
        }
        DebugLog("About to get package list, here we go!");
        string? output = JavaClass!.CallStatic<string>("GetPackageList", ActivityContext, searchString);
        DebugLog(string.IsNullOrEmpty(output) ? "Output was null or empty!" : "Output: " + output);
        return output ?? "";
    }
}
