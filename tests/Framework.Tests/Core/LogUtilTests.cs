/*
 * Checks which LogUtil calls reach the log and in what form. Info and warning lines hang on one
 * switch and errors on another; EnableLog sets both, while the tests open the first alone through
 * m_ShowLog. The switches and the print-once record are static, so the tests count on starting
 * with info off, errors on and nothing recorded.
 */
using Engine;
using GameFramework;

namespace Framework.Tests.Core;

public class LogUtilTests : FrameworkTestBase
{
    [Theory]
    [InlineData(null, 0, 1)]   // start-up: info off, errors on
    [InlineData(false, 0, 0)]
    [InlineData(true, 2, 1)]
    public void SwitchesGateInfoWarningAndErrorLines(bool? enable, int infoAndWarnings, int errors)
    {
        // A null row skips the call and so observes the starting state.
        if (enable is { } e) LogUtil.EnableLog(e);
        LogUtil.Log("a");
        LogUtil.LogWarning("a");
        LogUtil.LogError("a");

        Assert.Equal(infoAndWarnings, Lines(LogLevel.Info).Count + Lines(LogLevel.Warning).Count);
        Assert.Equal(errors, Lines(LogLevel.Error).Count);
    }

    /// <summary>
    /// With both switches off, LogFormat still prints while LogWarningFormat stays silent until
    /// m_ShowLog is set.
    /// </summary>
    [Fact]
    public void LogFormatIsNeverGatedButWarningFormatIs()
    {
        LogUtil.EnableLog(false);
        LogUtil.LogFormat("{0}+{1}", 1.5, 2);
        LogUtil.LogWarningFormat("{0}", "w");
        Assert.Equal(["1.5+2"], Lines(LogLevel.Info));
        Assert.Empty(Lines(LogLevel.Warning));

        LogUtil.m_ShowLog = true;
        LogUtil.LogWarningFormat("{0}", "w");
        Assert.Equal(["w"], Lines(LogLevel.Warning));
    }

    [Fact]
    public void BadFormatFromAScriptPrintsAsItStands()
    {
        // Index 1 does not exist with a single argument, so formatting fails and the raw text is
        // printed instead of an exception reaching the caller. A null format prints as "Null".
        LogUtil.LogFormat("{1} broken", "only one");
        LogUtil.LogFormat(null, null);
        Assert.Equal(["{1} broken", "Null"], Lines(LogLevel.Info));
    }

    [Theory]
    [InlineData("red", "FF0000FF")]
    [InlineData("yellow", "FFEB04FF")]
    [InlineData("green", "00FF00FF")]
    [InlineData("cyan", "00FFFFFF")]
    [InlineData("magenta", "FF00FFFF")]
    public void ColouredLinesUseTheConsoleMarkup(string colour, string hex)
    {
        Action<object> write = colour switch
        {
            "red" => LogUtil.LogRed,
            "yellow" => LogUtil.LogYellow,
            "green" => LogUtil.LogGreen,
            "cyan" => LogUtil.LogCyan,
            _ => LogUtil.LogMagenta,
        };
        write("x");
        // Coloured lines obey the info switch too, so the first write leaves nothing.
        Assert.Empty(Logged);

        LogUtil.m_ShowLog = true;
        write("x");
        Assert.Equal([$"<color=#{hex}>x</color>"], Lines(LogLevel.Info));
    }

    [Fact]
    public void PrintOnceSharesOneRecordUntilCleared()
    {
        LogUtil.LogErrorEx("m");
        LogUtil.LogErrorEx("m");
        Assert.Single(Lines(LogLevel.Error));

        LogUtil.m_ShowLog = true;
        // LogEx and LogErrorEx share one record, so a text printed as an error is also suppressed
        // as info until the record is cleared.
        LogUtil.LogEx("m"); // already printed by LogErrorEx
        Assert.Empty(Lines(LogLevel.Info));

        LogUtil.ClearRecordMsgDic();
        LogUtil.LogErrorEx("m");
        Assert.Equal(2, Lines(LogLevel.Error).Count);
    }

    [Fact]
    public void PrintOnceRecordsNothingWhileSwitchedOff()
    {
        // A call made while switched off must not mark the text as printed, or the next one would
        // be lost.
        LogUtil.LogEx("later");
        LogUtil.m_ShowLog = true;
        LogUtil.LogEx("later");
        LogUtil.LogEx("later");
        Assert.Equal(["later"], Lines(LogLevel.Info));
    }

    [Fact]
    public void PrintOnceOfNumbersGoesByTheirText()
    {
        LogUtil.m_ShowLog = true;
        // The number 1.5 and the string "1.5" have the same text, so the second is a repeat.
        LogUtil.LogEx(1.5);
        LogUtil.LogEx("1.5");
        LogUtil.LogEx(2);
        Assert.Equal(["1.5", "2"], Lines(LogLevel.Info));
    }

    [Fact]
    public void BreakAsksTheEngineToPause()
    {
        // The flag is static, so it is cleared before and after to keep other tests unaffected.
        Application.BreakRequested = false;
        LogUtil.LogBreak();
        Assert.True(Application.BreakRequested);
        Application.BreakRequested = false;
    }
}
