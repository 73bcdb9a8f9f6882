/*
 * Exercises the Java bridge from the caller's side: a test finds a class handle by name, calls
 * static methods on it by name, mostly with the current activity as first argument, and compares
 * the results or side effects. The runtime, package list, application identifier and screen are
 * static state, so Dispose resets them after each test. Toasts are timed by the frames a test runs
 * on its scene.
 */
namespace TorusRider.Platform.Tests;

public sealed class JavaBridgeTests : IDisposable
{
    readonly Scene scene = new();
    /// <summary>
    /// Read while xUnit constructs the instance, before the test body assigns its own identifier.
    /// </summary>
    readonly string previousId = Application.Identifier;

    public void Dispose()
    {
        scene.Dispose();
        JavaRuntime.Reset();
        PackageListerCompanion.InstalledPackages = new();
        Application.Identifier = previousId;
        Screen.Set(1280, 720, 96f);
    }

    static JavaClass Companion() => JavaClass.Find(PackageListerCompanion.ClassName)!;

    [Fact]
    public void The_companion_answers_its_six_methods()
    {
        Screen.Set(1280, 720, 401.6f);
        Application.Identifier = "com.varnstead.example";
        PackageListerCompanion.InstalledPackages = ["com.varnstead.one", "com.kestrunegames.two", "com.varnstead.three", "org.other"];
        Assert.Equal(JavaVM.Ok, JavaVM.AttachCurrentThread());
        JavaObject activity = JavaPlayer.CurrentActivity!;
        JavaClass c = Companion();

        // The density comes back as a whole number, rounded: 401.6 gives 402, where a cast would
        // give 401.
        Assert.Equal(402, c.CallStatic<int>("GetDensity", activity));
        Assert.Equal("com.varnstead.example", c.CallStatic<string>("GetSelfPackageName", activity));
        // Every match is followed by a comma, the last one too, so a caller that splits the list
        // gets an empty final entry. No match gives an empty string, not null.
        Assert.Equal("com.varnstead.one,com.varnstead.three,", c.CallStatic<string>("GetPackageList", activity, "com.varnstead."));
        Assert.Equal("", c.CallStatic<string>("GetPackageList", activity, "com.nobody."));

        c.CallStatic("DisplayToast", activity, "Hello", 5);   // 5 s
        scene.RunFrame(1f / 60f);
        Assert.True(UIToast.IsShowing);
        Assert.Equal("Hello", UIToast.Text);
        // The frames add up to 1/60 + 4.8 ≈ 4.82 s, just short of the 5 s asked for; the next 0.2
        // s takes the total to about 5.02 s and ends the toast.
        scene.RunFrame(4.8f);
        Assert.True(UIToast.IsShowing);
        scene.RunFrame(0.2f);
        Assert.False(UIToast.IsShowing);
        c.CallStatic("DisplayToast", activity, "Again", 0); // the short toast
        scene.RunFrame(1.9f);
        Assert.True(UIToast.IsShowing);
        c.CallStatic("ForceEndToast");
        Assert.False(UIToast.IsShowing);

        // The count belongs to the process and may already be above zero, so the test compares
        // against its value before the call.
        int pulses = Haptics.PulseCount;
        c.CallStatic("HapticFeedback", activity, 1);
        Assert.Equal((pulses + 1, 1), (Haptics.PulseCount, Haptics.LastType));
    }

    [Fact]
    public void Bad_calls_are_logged_and_give_nothing()
    {
        JavaClass c = Companion();
        JavaObject activity = JavaPlayer.CurrentActivity!;
        using var log = Log.Capture();
        // A failed call throws nothing: it logs one error and returns the default of the requested
        // type, 0 for int and null for string. The five bad calls below therefore leave five
        // errors with the same prefix.
        Assert.Equal(0, c.CallStatic<int>("NoSuchMethod", activity));
        Assert.Null(c.CallStatic<string>("GetPackageList", activity));                  // too few arguments
        Assert.Equal(0, c.CallStatic<int>("GetDensity", "not the activity"));            // wrong type
        Assert.Null(c.CallStatic<string>("GetDensity", activity));                       // wrong result type
        c.CallStatic("DisplayToast", new JavaObject("someone.else"), "x", 0);            // a foreign activity
        Assert.False(UIToast.IsShowing);
        Assert.Equal(5, log.Errors.Count(e => e.StartsWith($"Java call {PackageListerCompanion.ClassName}.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_a_VM_an_activity_or_the_class_the_handles_are_missing()
    {
        using var log = Log.Capture();
        JavaRuntime.Unregister(PackageListerCompanion.ClassName);
        Assert.Null(JavaClass.Find(PackageListerCompanion.ClassName));
        Assert.Contains($"Java class {PackageListerCompanion.ClassName} was not found", log.Warnings);
        // Reset registers the class again, as the next lookup shows, so the cases below fail for
        // their own reason and not because of the earlier Unregister.
        JavaRuntime.Reset();
        Assert.NotNull(JavaClass.Find(PackageListerCompanion.ClassName));

        JavaPlayer.HasActivity = false;
        Assert.Null(JavaPlayer.CurrentActivity);
        JavaVM.IsPresent = false;
        Assert.True(JavaVM.AttachCurrentThread() < 0);
        Assert.Null(JavaClass.Find(PackageListerCompanion.ClassName));
    }
}
