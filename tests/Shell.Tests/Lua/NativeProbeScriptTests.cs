using Assets.Script.Lua;
using Platform.Android;

namespace Shell.Tests.Lua;

[Collection("Engine")]
public sealed class NativeProbeScriptTests
{
    [Fact]
    public void Scripts_reach_the_trace_and_environment_probes()
    {
        using var host = new LuaHostFixture();
        host.Script("main.lua", """
            function GameStart()
              trace = LCallAdapter.CheckTrace()
              privileged = LCallAdapter.DetectEnv(2)
            end
            """);
        host.MapScripts();

        Assert.True(LuaManager.Instance.Start());

        Assert.Equal(0, host.Number("trace"));
        Assert.Equal(NativeProbes.DetectEnv(NativeProbes.EnvPrivileged), host.Number("privileged"));
    }
}
