/*
 * Calls the profiling functions from Lua and checks that they have no effect a script could
 * notice.
 */
using Framework.Tests.Host;

namespace Framework.Tests.ScriptLibrary;

public sealed class PerfUtilTests : HostTestBase
{
    [Fact]
    public void Profiling_calls_do_nothing_and_release_the_upload_callbacks()
    {
        var held = Env.HeldFunctionCount;
        Eval("""
            local P = CS.GameFramework.LuaCallPerfUtil
            called = false
            P.StaticInit() P.Start(1) P.Tag("t") P.LogValue("v", 1.5) P.AddMarker("m") P.SetOverrideLuaLib("lib")
            P.PushSample("s") P.PopSample() P.Stop()
            P.UploadForProjectName(function() called = true end, "user", "secret", "project", 10)
            P.UploadForProjectId(function() called = true end, "user", "secret", 3, 10)
            """);
        // The two upload calls each pass a function; an unchanged count shows both were released,
        // and called staying false shows neither ran. The password argument must not turn up in
        // any log line.
        Assert.Equal(held, Env.HeldFunctionCount);
        Assert.Equal(false, Eval("return called"));
        Assert.DoesNotContain(Logged, l => l.Text.Contains("secret", StringComparison.Ordinal));
    }
}
