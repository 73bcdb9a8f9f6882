using TorusRider.Tests;

namespace TorusRider.Engine.Tests.Input;

/// <summary>The guards every window and sound test relies on so that a stuck helper program cannot hang the run.</summary>
public class ChildProcessTests
{
    [Fact]
    public void A_program_that_never_ends_is_killed_at_the_bound_with_its_children_and_what_it_printed_is_kept()
    {
        // The background child holds the output pipe open, as xvfb-run's server or a stuck search would.
        using var p = ChildProcess.Start("sh", ["-c", "echo started; sleep 600 & sleep 600"]);
        Assert.True(p.WaitForOutput(o => o.Contains("started", StringComparison.Ordinal), TimeSpan.FromSeconds(60)), p.Outcome);
        Assert.False(p.Finish(TimeSpan.FromMilliseconds(200)));
        Assert.True(p.HasExited);
        Assert.StartsWith("sh did not finish in time and was killed; it printed: started", p.Outcome, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_gives_the_exit_code_and_both_outputs()
    {
        var (code, output) = ChildProcess.Run("sh", ["-c", "echo out; echo err >&2; exit 3"], TimeSpan.FromSeconds(60));
        Assert.Equal(3, code);
        Assert.Contains("out\n", output, StringComparison.Ordinal);
        Assert.Contains("err\n", output, StringComparison.Ordinal);
        Assert.Equal(-1, ChildProcess.Run("sleep", ["600"], TimeSpan.FromMilliseconds(200)).Code);
    }

    [Theory]
    [InlineData(null, "no-such-program-here", "no-such-program-here is not installed (apt-get install it)")]
    [InlineData("false", "no-such-program-here", "no-such-program-here is not installed (apt-get install it)")]
    [InlineData("true", "no-such-program-here", null)]   // CI: the test runs and fails on the missing program
    [InlineData(null, "sh", null)]
    public void A_missing_program_skips_the_test_except_on_ci(string? ci, string program, string? skip)
    {
        string? old = Environment.GetEnvironmentVariable("CI");
        Environment.SetEnvironmentVariable("CI", ci);
        try { Assert.Equal(skip, DesktopRequirements.SkipReason((program, "apt-get install it"))); }
        finally { Environment.SetEnvironmentVariable("CI", old); }
    }
}
