using System.Globalization;
using System.Security.Cryptography;
using System.Xml;

namespace GameFramework;

/// <summary>
/// The sound-bank table: event name to <see cref="AudioCfg"/>, read from "SoundbanksInfo.xml" in the persistent
/// sound-bank folder (copied there from the install folder when missing). The file is parsed again only when its
/// content changed. Main thread only.
/// </summary>
public static class AudioCfgUtil
{
    public const string m_SoundConfName = "SoundbanksInfo.xml";

    internal static readonly Dictionary<string, AudioCfg> m_BnkDict = new(StringComparer.Ordinal);
    internal static bool m_IsInit;
    internal static string? m_Md5Hash;

    /// <summary>Makes the table current and returns it (the same map every time).</summary>
    public static Dictionary<string, AudioCfg> GetSoundBankCfg()
    {
        if (!m_IsInit) Parse();
        return m_BnkDict;
    }

    /// <summary>The bank of an event, or null with an info line.</summary>
    public static string? GetBnkNameByEvent(string eventName)
    {
        if (!m_IsInit) Parse();
        if (eventName is not null && m_BnkDict.TryGetValue(eventName, out var cfg)) return cfg.m_SoundBnkName;
        LogUtil.Log("无法获取bnk的名字,EventName:" + eventName);
        return null;
    }

    /// <summary>Marks the table stale; the next read checks the file again.</summary>
    public static void ResetData() => m_IsInit = false;

    internal static void ResetForTests()
    {
        m_BnkDict.Clear();
        m_IsInit = false;
        m_Md5Hash = null;
    }

    private static void Parse()
    {
        var folder = AudioPaths.GetAudioPersistentPath();
        var path = folder + "/" + m_SoundConfName;
        if (!File.Exists(path)) CopyFromInstall(folder, path);
        if (!File.Exists(path))
        {
            LogUtil.LogErrorEx("没有音效配置文件:" + path);
            LogUtil.LogError("解析数据失败:" + m_SoundConfName);
            m_IsInit = true; // looked again after ResetData, when new sound content arrived
            return;
        }
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("解析数据失败:" + m_SoundConfName + " " + e.Message);
            return;
        }
        var hash = BitConverter.ToString(MD5.HashData(bytes));
        if (hash == m_Md5Hash)
        {
            m_IsInit = true;
            return;
        }
        XmlDocument doc;
        try { doc = Load(bytes); }
        catch (XmlException e)
        {
            // Neither the hash nor the init mark is kept, so the file is read again once it is fixed.
            LogUtil.LogErrorEx("解析数据失败:" + m_SoundConfName + " " + e.Message);
            return;
        }
        var root = doc.DocumentElement;
        if (root is not null && root.Name == "SoundBanksInfo") Fill(root);
        m_Md5Hash = hash;
        m_IsInit = true;
    }

    private static XmlDocument Load(byte[] bytes)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        using var stream = new MemoryStream(bytes, writable: false);
        using var reader = XmlReader.Create(stream, settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    private static void Fill(XmlElement root)
    {
        m_BnkDict.Clear();
        foreach (var banks in Children(root))
        {
            if (banks.Name != "SoundBanks") continue;
            foreach (var bank in Children(banks))
            {
                var shortName = Child(bank, "ShortName")?.InnerText;
                if (shortName is null || shortName == "Init") continue;
                var events = Child(bank, "IncludedEvents");
                if (events is null) continue;
                foreach (var ev in Children(events))
                {
                    var name = ev.GetAttribute("Name");
                    if (string.IsNullOrEmpty(name) || m_BnkDict.ContainsKey(name)) continue;
                    var cfg = new AudioCfg
                    {
                        m_SoundBnkName = shortName,
                        m_IsLoop = ev.GetAttribute("DurationType") == "Infinite",
                    };
                    if (ev.HasAttribute("DurationMax")
                        && float.TryParse(ev.GetAttribute("DurationMax"), NumberStyles.Float, CultureInfo.InvariantCulture, out var duration)
                        && float.IsFinite(duration))
                        cfg.m_Duration = duration;
                    m_BnkDict.Add(name, cfg);
                }
            }
        }
    }

    private static IEnumerable<XmlElement> Children(XmlNode node)
    {
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement e) yield return e;
    }

    private static XmlElement? Child(XmlNode node, string name)
    {
        foreach (XmlNode child in node.ChildNodes)
            if (child is XmlElement e && e.Name == name) return e;
        return null;
    }

    /// <summary>Copies the install copy into the persistent folder; an empty or missing source copies nothing.</summary>
    private static void CopyFromInstall(string folder, string target)
    {
        var source = AudioPaths.GetAudioStreamingPath() + "/" + m_SoundConfName;
        try
        {
            Directory.CreateDirectory(folder);
            if (!File.Exists(source)) return;
            var bytes = File.ReadAllBytes(source);
            if (bytes.Length > 0) Engine.Storage.AtomicFile.WriteAllBytes(target, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogUtil.LogError("没有音效配置文件:" + target + " " + e.Message);
        }
    }
}
