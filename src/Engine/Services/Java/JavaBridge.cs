namespace TorusRider.Engine.Services.Java;

/// <summary>
/// The Java VM the game's platform code talks to. On the desktop it is a small in-process runtime whose classes are
/// registered in <see cref="JavaRuntime"/>; switching it off makes every attach fail, as off a phone.
/// </summary>
public static class JavaVM
{
    public const int Ok = 0, Error = -1;

    public static bool IsPresent { get; set; } = true;

    /// <summary>0 when the calling thread may use the VM, a negative code when there is no VM.</summary>
    public static int AttachCurrentThread() => IsPresent ? Ok : Error;
}

/// <summary>A handle to a Java object (the activity, say).</summary>
public class JavaObject
{
    public string ClassName { get; }

    internal JavaObject(string className) => ClassName = className;

    public override string ToString() => ClassName;
}

/// <summary>The host's player: the activity the game runs in.</summary>
public static class JavaPlayer
{
    public const string ActivityClassName = "TorusRider.DesktopActivity";
    static readonly JavaObject activity = new(ActivityClassName);

    /// <summary>Switch off to see what the game does when the player has no activity to hand out.</summary>
    public static bool HasActivity { get; set; } = true;

    /// <summary>The current activity; null without a VM or an activity.</summary>
    public static JavaObject? CurrentActivity => JavaVM.IsPresent && HasActivity ? activity : null;
}

/// <summary>One static method of a desktop Java class: its parameter types and its body.</summary>
public sealed class JavaMethod(Type[] parameters, Func<object?[], object?> body)
{
    public IReadOnlyList<Type> Parameters { get; } = parameters;
    internal Func<object?[], object?> Body { get; } = body;
}

/// <summary>A handle to a Java class; its static methods are called by name.</summary>
public sealed class JavaClass : JavaObject
{
    static readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly IReadOnlyDictionary<string, JavaMethod> methods;

    internal static void ForgetReports() { lock (reported) reported.Clear(); }

    JavaClass(string name, IReadOnlyDictionary<string, JavaMethod> methods) : base(name) => this.methods = methods;

    /// <summary>Opens a class by its full name; null when the VM has no such class (logged once per name).</summary>
    public static JavaClass? Find(string className)
    {
        if (!JavaVM.IsPresent) return null;
        if (JavaRuntime.TryGet(className, out IReadOnlyDictionary<string, JavaMethod>? m)) return new JavaClass(className, m);
        lock (reported) if (reported.Add(className)) Log.Warning($"Java class {className} was not found");
        return null;
    }

    /// <summary>Calls a static method; a wrong name or arguments are logged and nothing happens.</summary>
    public void CallStatic(string methodName, params object?[] args) => Call(methodName, args, typeof(void));

    /// <summary>Calls a static method with a result; a wrong name, arguments or result type are logged and give default.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args)
    {
        object? r = Call(methodName, args, typeof(T));
        return r is T t ? t : default;
    }

    object? Call(string name, object?[]? args, Type wanted)
    {
        args ??= [null];
        if (!JavaVM.IsPresent) { Log.Error($"Java call {ClassName}.{name} failed: the VM is gone"); return null; }
        if (!methods.TryGetValue(name, out JavaMethod? m)) { Log.Error($"Java call {ClassName}.{name} failed: no such static method"); return null; }
        if (args.Length != m.Parameters.Count) { Log.Error($"Java call {ClassName}.{name} failed: {args.Length} arguments given, {m.Parameters.Count} expected"); return null; }
        for (int i = 0; i < args.Length; i++)
        {
            Type p = m.Parameters[i];
            bool fits = args[i] == null ? !p.IsValueType : p.IsInstanceOfType(args[i]);
            if (!fits) { Log.Error($"Java call {ClassName}.{name} failed: argument {i + 1} is {args[i]?.GetType().Name ?? "null"}, {p.Name} expected"); return null; }
        }
        object? result;
        try { result = m.Body(args); }
        catch (Exception e) { Log.Error($"Java call {ClassName}.{name} failed: {e.Message}"); return null; }
        if (wanted != typeof(void) && result != null && !wanted.IsInstanceOfType(result))
        {
            Log.Error($"Java call {ClassName}.{name} failed: it returns {result.GetType().Name}, not {wanted.Name}");
            return null;
        }
        return result;
    }
}

/// <summary>The classes the desktop VM knows. The host's companion classes are there from start-up.</summary>
public static class JavaRuntime
{
    static readonly Dictionary<string, IReadOnlyDictionary<string, JavaMethod>> classes = new(StringComparer.Ordinal);
    static Action? startupClasses;

    /// <summary>The host's companion classes: registered now, and again on every <see cref="Reset"/>.</summary>
    public static void SetStartupClasses(Action register)
    {
        startupClasses = register;
        register();
    }

    public static void Register(string className, IReadOnlyDictionary<string, JavaMethod> methods) => classes[className] = methods;

    public static bool Unregister(string className) => classes.Remove(className);

    internal static bool TryGet(string className, out IReadOnlyDictionary<string, JavaMethod> methods) =>
        classes.TryGetValue(className, out methods!);

    /// <summary>As at start-up: a VM with an activity and the companion class.</summary>
    public static void Reset()
    {
        JavaVM.IsPresent = true;
        JavaPlayer.HasActivity = true;
        startupClasses?.Invoke();
        JavaClass.ForgetReports();
    }
}
