using System.Globalization;
using System.Numerics;

namespace GameFramework;

/// <summary>
/// The framework's and the scripts' door to the engine log: an info switch (off by default) for info and
/// warning lines, an error switch (on by default) for error lines, coloured lines and print-once variants.
/// </summary>
[Engine.Scripting.ScriptBound]
public class LogUtil
{
    public static bool m_ShowLog;
    public static bool m_ShowError = true;

    // Texts already printed by LogEx or LogErrorEx (one set for both); main thread only.
    private static readonly HashSet<string> m_Msgs = new(StringComparer.Ordinal);

    public static void EnableLog(bool isEnable)
    {
        m_ShowLog = isEnable;
        m_ShowError = isEnable;
    }

    public static void Log(object? msg)
    {
        if (m_ShowLog) Engine.Log.Info(Text(msg));
    }

    public static void LogFormat(string? format, params object?[]? args) => Engine.Log.Info(Format(format, args));

    public static void LogWarning(object? msg)
    {
        if (m_ShowLog) Engine.Log.Warning(Text(msg));
    }

    public static void LogWarningFormat(string? format, params object?[]? args)
    {
        if (m_ShowLog) Engine.Log.Warning(Format(format, args));
    }

    public static void LogError(object? msg)
    {
        if (m_ShowError) Engine.Log.Error(Text(msg));
    }

    /// <summary>An info line wrapped in the console's colour markup; the colour is RGBA in 0..1.</summary>
    public static void LogColor(float r, float g, float b, float a, object? msg)
    {
        if (!m_ShowLog) return;
        Engine.Log.Info(string.Format(CultureInfo.InvariantCulture, "<color=#{0}>{1}</color>", ColorUtil.ColorToHex(r, g, b, a), Text(msg)));
    }

    public static void LogColor(Vector4 color, object? msg) => LogColor(color.X, color.Y, color.Z, color.W, msg);

    public static void LogRed(object? msg) => LogColor(1f, 0f, 0f, 1f, msg);
    public static void LogYellow(object? msg) => LogColor(1f, 0.9215686f, 0.0156863f, 1f, msg);
    public static void LogGreen(object? msg) => LogColor(0f, 1f, 0f, 1f, msg);
    public static void LogCyan(object? msg) => LogColor(0f, 1f, 1f, 1f, msg);
    public static void LogMagenta(object? msg) => LogColor(1f, 0f, 1f, 1f, msg);

    /// <summary>Asks the engine to pause play, a break point for the developer.</summary>
    public static void LogBreak() => Engine.Application.RequestBreak();

    public static void LogEx(object msg)
    {
        if (!m_ShowLog) return;
        if (m_Msgs.Add(Text(msg))) Log(msg);
    }

    public static void LogErrorEx(object msg)
    {
        if (!m_ShowError) return;
        if (m_Msgs.Add(Text(msg))) LogError(msg);
    }

    public static void ClearRecordMsgDic() => m_Msgs.Clear();

    private static string Text(object? msg) => msg switch
    {
        null => "Null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => msg.ToString() ?? string.Empty,
    };

    // A bad format from a script prints as it stands instead of throwing.
    private static string Format(string? format, object?[]? args)
    {
        if (format is null) return "Null";
        if (args is null) return format;
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format; }
    }
}
