/*
 * Checks the environment probes, whose argument and answer are both bit masks.
 */
using Platform.Android;

namespace Platform.Tests.Android;

public sealed class NativeProbesTests
{
    [Fact]
    public void The_probes_answer_only_what_was_asked_and_what_holds()
    {
        // Nothing traces a test run, and no probe asked means no bit answered.
        Assert.Equal(0, NativeProbes.CheckTrace());
        Assert.Equal(0, NativeProbes.DetectEnv(0));
        // The expected bit depends on whether the tests run with raised rights.
        Assert.Equal(Environment.IsPrivilegedProcess ? NativeProbes.EnvPrivileged : 0, NativeProbes.DetectEnv(NativeProbes.EnvPrivileged));
        var all = NativeProbes.EnvTraced | NativeProbes.EnvPrivileged | NativeProbes.EnvInjected | NativeProbes.EnvVirtualDisplay;
        // Every bit except the four known ones is asked, and none may be echoed back.
        Assert.Equal(0, NativeProbes.DetectEnv(~all));
        // The other bits depend on the machine, so they are masked off.
        Assert.Equal(0, NativeProbes.DetectEnv(all) & NativeProbes.EnvTraced);
    }
}
