/*
 * Runs the static JarLoader calls with the Java side present, partly missing and fully missing.
 * Each call first goes through GetInstance, which creates the carrier object JarLoaderObj if there
 * is none, and then reaches the companion class or falls back to a fixed result. Warnings, debug
 * lines and analytics errors are compared as exact texts in call order, so a reworded message or a
 * reordered call has to be changed here too. The switches that take parts of the Java side away
 * are static and must be set before the call they are meant to affect.
 */
using System.Text.Json;

namespace TorusRider.Game.Tests.Monetisation;

public sealed class JarLoaderTests : MonetisationFixture
{
    /// <summary>
    /// From the outermost part inwards: no virtual machine, a machine without an activity, or both
    /// present but the companion class not registered.
    /// </summary>
    public enum Missing { VM, Activity, CompanionClass }

    static void Break(Missing what)
    {
        switch (what)
        {
            case Missing.VM: JavaVM.IsPresent = false; break;
            case Missing.Activity: JavaPlayer.HasActivity = false; break;
            case Missing.CompanionClass: JavaRuntime.Unregister(PackageListerCompanion.ClassName); break;
        }
    }

    /// <summary>
    /// Takes exceptions from both trackers, so callers check the property ID themselves where it
    /// matters.
    /// </summary>
    JsonElement[] ErrorHits() => Hits().Where(h => Str(h, "t") == "exception").ToArray();

    [Theory]
    [InlineData(Missing.VM)]
    [InlineData(Missing.Activity)]
    [InlineData(Missing.CompanionClass)]
    public void Every_call_falls_back_without_the_companion(Missing what)
    {
        AddAnalytics();
        // The half tells rounding from truncation: 141.5 must come back as 142, not 141.
        SetDpi(141.5f);
        Break(what);
        using var log = Log.Capture();

        Assert.Equal("", JarLoader.GetPackageList("com.varnstead."));
        Assert.Equal("Unknown", JarLoader.GetSelfPackageName());
        Assert.Equal(142, JarLoader.GetDensity());
        JarLoader.DoHapticFeedback(1);
        JarLoader.DisplayToastMessage("Hello");
        JarLoader.CancelToastMessage();

        // One warning per call, in the order of the calls above. Lines that start with "Java class
        // " are filtered out, so that one list can serve all three cases.
        Assert.Equal(
        [
            "The Java class or ActivityContext wasn't ready when getting package list!",
            "The Java class or AcitivtyContext wasn't ready when getting package list!",
            "Failed to get display density!",
            "Failed to send haptic feedback!",
            "The Java class wasn't ready when displaying a toast!",
            "The Java class wasn't ready when cancelling a toast!",
        ], log.Warnings.Where(w => !w.StartsWith("Java class ", StringComparison.Ordinal)));
        Assert.False(UIToast.IsShowing);
        JsonElement[] errors = ErrorHits();
        // Only the density and haptic fallbacks are also reported to analytics, as non-fatal
        // errors on the game's property; the other four calls just log.
        Assert.Equal(["Java DPI failure! Falling back to unreliable Screen.dpi!", "Java Haptic Feedback failure!"], errors.Select(e => Str(e, "exd")));
        Assert.All(errors, e => Assert.Equal(("False", GamePropertyID), (Str(e, "exf"), Str(e, "tid"))));
    }

    [Fact]
    public void A_density_of_zero_is_what_the_fallback_hands_on()
    {
        JavaVM.IsPresent = false;
        SetDpi(0f);
        // The fallback passes a screen value of zero on without putting a default in its place, so
        // code that divides by the density has to expect it.
        Assert.Equal(0, JarLoader.GetDensity());
    }

    [Fact]
    public void With_the_companion_the_calls_reach_it()
    {
        AddAnalytics();
        Application.Identifier = "com.varnstead.torusrider";
        // Only the first name starts with the prefix asked for below. The list ends each name with
        // a comma, even the last, so one match gives "com.varnstead.a," and no match gives an
        // empty string.
        PackageListerCompanion.InstalledPackages = ["com.varnstead.a", "com.kestrunegames.b"];
        SetDpi(120f);
        // The pulse count keeps running, so the test compares it with its earlier value and not
        // with one.
        int pulses = Haptics.PulseCount;
        using var log = Log.Capture();

        Assert.Equal("com.varnstead.a,", JarLoader.GetPackageList("com.varnstead."));
        Assert.Equal("", JarLoader.GetPackageList("org."));
        Assert.Equal("com.varnstead.torusrider", JarLoader.GetSelfPackageName());
        Assert.Equal(120, JarLoader.GetDensity());
        JarLoader.DoHapticFeedback(1);
        JarLoader.DisplayToastMessage("Vehicle unlocked!");
        Assert.Equal(pulses + 1, Haptics.PulseCount);
        Assert.True(UIToast.IsShowing);
        Assert.Equal("Vehicle unlocked!", UIToast.Text);
        Scene.RunFrame(4.9f);
        Assert.True(UIToast.IsShowing); // five seconds, as the bridge asks
        JarLoader.CancelToastMessage();
        Assert.False(UIToast.IsShowing);

        Assert.Empty(log.Warnings);
        Assert.Empty(log.Infos); // the debug lines are off
        Assert.Empty(ErrorHits());
    }

    [Fact]
    public void Debug_lines_follow_each_step_when_logging_is_on()
    {
        // Has to be on before the first call, because the line about the carrier's creation is
        // logged only then; later calls find the carrier and skip it.
        JarLoader.LoggingEnabled = true;
        PackageListerCompanion.InstalledPackages = ["com.varnstead.a"];
        using var log = Log.Capture();
        JarLoader.GetPackageList("com.varnstead.");
        JarLoader.GetPackageList("org.");
        JarLoader.GetSelfPackageName();
        JarLoader.GetDensity();
        JarLoader.DoHapticFeedback(0);
        JarLoader.DisplayToastMessage("x");
        JarLoader.CancelToastMessage();
        Assert.Equal(
        [
            "Running GetInstance..", "JarLoader was created", "Getting package list..", "About to get package list, here we go!", "Output: com.varnstead.a,",
            "Running GetInstance..", "Getting package list..", "About to get package list, here we go!", "Output was null or empty!",
            "Running GetInstance..", "Getting self package name..", "Getting self package name!",
            "Running GetInstance..", "Getting display density..",
            "Running GetInstance..", "Doing haptic feedback..",
            "Running GetInstance..", "Toast has been popped!",
            "Running GetInstance..", "Toast has been cancelled!",
        ], log.Infos);

        // Clearing the context makes the next GetInstance attach again, and with the machine gone
        // that fails. The carrier itself still exists, so no creation line is expected.
        JarLoader.ActivityContext = null;
        JavaVM.IsPresent = false;
        using var log2 = Log.Capture();
        JarLoader.GetDensity();
        Assert.Equal(["Running GetInstance..", "Failed to attach current thread to Java (Dalvik) VM", "Getting display density.."], log2.Infos);
    }

    [Fact]
    public void The_carrier_is_made_once_and_a_duplicate_removes_itself()
    {
        JarLoader.LoggingEnabled = true;
        JarLoader.GetInstance();
        JarLoader.GetInstance();
        GameObject carrier = Assert.Single(Scene.RootObjects, o => o.Name == "JarLoaderObj");
        Assert.NotNull(carrier.GetComponent<JarLoader>());
        Assert.True(JarLoader.ScriptReady);
        Assert.NotNull(JarLoader.ActivityContext);
        Assert.NotNull(JarLoader.JavaClass);

        using var log = Log.Capture();
        var extra = new GameObject("Placed in the scene");
        // The duplicate is recognised as soon as it is added, hence the log line before any frame.
        // Its whole object, not just the component, is gone after the next frame.
        extra.AddComponent<JarLoader>();
        Assert.Contains("Destroyed duplicate JarLoader!", log.Infos);
        Scene.RunFrame(1f / 60f);
        Assert.True(extra.IsDestroyed);
        Assert.False(carrier.IsDestroyed);
        // The duplicate's removal must not reset the state that belongs to the surviving carrier.
        Assert.True(JarLoader.ScriptReady);

        // Once the carrier is gone with its scene, the next call makes a new one.
        Restart();
        Assert.False(JarLoader.ScriptReady);
        JarLoader.GetInstance();
        Assert.Single(Scene.RootObjects, o => o.Name == "JarLoaderObj");
    }

    [Fact]
    public void A_carrier_made_while_the_scene_loads_is_not_taken_for_a_duplicate()
    {
        // Inside a load the creation step is held back until EndLoad, so it runs after GetInstance
        // has already returned the carrier. The duplicate check must then recognise the carrier as
        // itself.
        Scene.BeginLoad();
        JarLoader.GetInstance();
        Scene.EndLoad();
        // A wrongly condemned carrier would be gone only after a frame, so one is run before
        // looking.
        Scene.RunFrame(1f / 60f);
        GameObject carrier = Assert.Single(Scene.RootObjects, o => o.Name == "JarLoaderObj");
        Assert.False(carrier.IsDestroyed);
        Assert.True(JarLoader.ScriptReady);
    }
}
