/*
 * Checks how DevSettings.Load merges its three sources and what it does with input it cannot use.
 * A test writes the settings file into the persistent folder, passes an environment table and
 * command-line entries, then reads both the result and the captured log. The log matters as much
 * as the values, because rejected entries must be reported without their content.
 */
using System.Collections;
using Engine;
using GameFramework;

namespace Framework.Tests.DevTools;

/// <summary>The developer tools' settings: a file of the persistent folder, then the environment, then the game's switches.</summary>
public sealed class DevSettingsTests : FrameworkTestBase
{
    /// <summary>
    /// Hides the System.IO class of the same name inside this class, hence the fully qualified
    /// call.
    /// </summary>
    private void File(string json) => System.IO.File.WriteAllText(Path.Combine(PersistentPath, DevSettings.FileName), json);

    [Fact]
    public void Each_source_lies_over_the_one_before_and_secrets_come_from_the_environment_only()
    {
        File("""{ "reportNumericKeywords": ["公式", "系数"], "reportEndpoint": "https://file.example/hook?key=from-file" }""");
        var env = new Hashtable { ["GAME_REPORT_ENDPOINT"] = "https://env.example/hook?key=from-env", ["GAME_REPORT_NUMERIC_KEYWORDS"] = "a, b" };
        // The keyword list is given by all three sources and the last one, the command line,
        // replaces it whole: the result is c alone, not a, b and c.
        var settings = DevSettings.Load(PersistentPath, env, ["reportNumericKeywords=c", "reportEndpoint=https://cli.example/?key=from-cli"]);
        Assert.Equal("https://env.example/hook?key=from-env", settings.ReportEndpoint);
        Assert.Equal(["c"], settings.ReportNumericKeywords);
        Assert.Equal(["reportEndpoint", "reportNumericKeywords"], settings.SetNames());
        var warnings = Lines(LogLevel.Warning);
        Assert.Contains(warnings, w => w.Contains("'reportEndpoint' is a secret and comes from the environment only (GAME_REPORT_ENDPOINT); the file's is ignored", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.Contains("the command line's is ignored", StringComparison.Ordinal));
        // All three endpoint values contain this text, so the check fails if any of them, accepted
        // or ignored, reaches the log.
        Assert.DoesNotContain(Logged, l => l.Text.Contains("from-", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{ not json", "cannot be read")]
    [InlineData("[1]", "is not an object of settings")]
    [InlineData("""{ "profiler": true }""", "'profiler' in devsettings.json is unknown")]
    [InlineData("""{ "reportNumericKeywords": [1, 2] }""", "'reportNumericKeywords' from devsettings.json is not a list of texts")]
    public void A_bad_file_or_entry_is_skipped_with_a_warning(string json, string warning)
    {
        File(json);
        // Null for the environment and the command line counts as having no such source, so the
        // warning can only stem from the file.
        var settings = DevSettings.Load(PersistentPath, null, null);
        Assert.Empty(settings.ReportNumericKeywords);
        Assert.Contains(Lines(LogLevel.Warning), w => w.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_any_source_every_tool_is_off()
    {
        var settings = DevSettings.Load(PersistentPath, new Hashtable(), []);
        Assert.Null(settings.ReportEndpoint);
        Assert.Empty(settings.SetNames());
    }
}
