/*
 * Swaps a recording launcher into the static SystemBrowser.Launcher for the length of each test,
 * so the address that Open hands over can be compared exactly. Refused addresses must return
 * false, reach no launcher and leave a warning in the log.
 */
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>The browser opener lets only absolute http and https addresses out, through the launcher seam.</summary>
public sealed class SystemBrowserTests : EngineTestBase
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the launcher that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly IBrowserLauncher _previous = SystemBrowser.Launcher;
    private readonly RecordingBrowserLauncher _recorder = new();

    public SystemBrowserTests() => SystemBrowser.Launcher = _recorder;

    public override void Dispose()
    {
        SystemBrowser.Launcher = _previous;
        base.Dispose();
    }

    /// <summary>
    /// Addresses are handed over normalised: outer spaces trimmed, scheme and host in lower case, a
    /// space in the path as %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.test/news?id=3", "https://example.test/news?id=3")]
    [InlineData("http://127.0.0.1:8080/a b", "http://127.0.0.1:8080/a%20b")]
    [InlineData("  HTTPS://Example.test/  ", "https://example.test/")]
    public void Absolute_http_and_https_addresses_are_opened(string address, string opened)
    {
        Assert.True(SystemBrowser.Open(address));
        Assert.Equal([opened], _recorder.Opened);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("www.example.test")]
    [InlineData("/etc/passwd")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.test/x")]
    [InlineData("calc.exe")]
    [InlineData("http:///nohost")]
    public void Anything_else_is_refused_and_logged(string? address)
    {
        Assert.False(SystemBrowser.Open(address));
        Assert.Empty(_recorder.Opened);
        lock (Logged) Assert.Contains(Logged, l => l.Level == LogLevel.Warning && l.Text.Contains("SystemBrowser: refused", StringComparison.Ordinal));
    }
}
