/*
 * Writes settings files into the persistent and install folders and checks which one SystemBase
 * reads and what it makes of the keys. A readable persistent file wins, the install copy comes
 * next, and built-in defaults apply when neither exists. The result is kept in static state, so
 * every test starts and ends with a Reset and must write its files before it first reads a
 * property.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Host;

public sealed class SystemBaseTests : FrameworkTestBase
{
    public SystemBaseTests() => SystemBase.Reset();

    private string Persistent => PersistentPath;
    private string Install => InstallPath;

    [Fact]
    public void NoFileGivesTheDefaults()
    {
        Assert.Equal("0.1.0", SystemBase.GetVersion());
        Assert.True(SystemBase.IsDebug);
        Assert.Equal(1, SystemBase.BuildVer);
        Assert.Equal(Path.Combine(Install, SystemBase.FileName).Replace('\\', '/'), SystemBase.SerializePath().Replace('\\', '/'));
    }

    [Fact]
    public void APartialPersistentFileLeavesMissingKeysAtZero()
    {
        File.WriteAllText(Path.Combine(Persistent, SystemBase.FileName), """{"resVer":7}""");
        File.WriteAllText(Path.Combine(Install, SystemBase.FileName), """{"fristVer":9,"bundleCode":9,"resVer":9}""");
        // The nines in the install copy show that the two files are not merged: missing keys
        // become 0, giving 0.0.7, and IsDebug turns false although it is true when no file exists.
        Assert.Equal("0.0.7", SystemBase.GetVersion());
        Assert.False(SystemBase.IsDebug);
    }

    [Fact]
    public void AllFieldsAreRead()
    {
        File.WriteAllText(Path.Combine(Install, SystemBase.FileName),
            """{"envUrl":"https://env.example","fristVer":1,"bundleCode":2,"engVer":3,"resVer":4,"buildVer":5,"isDebug":false,"isPerfBuild":true}""");
        // The version joins fristVer, bundleCode and resVer; engVer 3 has no part in it.
        Assert.Equal("1.2.4", SystemBase.GetVersion());
        Assert.Equal("https://env.example", SystemBase.EnvUrl);
        Assert.Equal(3, SystemBase.EngVer);
        Assert.Equal(5, SystemBase.BuildVer);
        Assert.True(SystemBase.IsPerfBuild);
    }

    [Fact]
    public void InvalidPersistentJsonFallsBackToTheInstallCopyWithALogLine()
    {
        File.WriteAllText(Path.Combine(Persistent, SystemBase.FileName), "{ broken");
        File.WriteAllText(Path.Combine(Install, SystemBase.FileName), """{"fristVer":2,"bundleCode":3,"resVer":4}""");
        Assert.Equal("2.3.4", SystemBase.GetVersion());
        Assert.Equal("2.3.4", SystemBase.GetVersion()); // read once per run
        // Two reads leave one error line, so the broken file is not parsed again.
        Assert.Single(Logged, l => l.Level == LogLevel.Error);
    }

    public override void Dispose()
    {
        SystemBase.Reset();
        base.Dispose();
    }
}
