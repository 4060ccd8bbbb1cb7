using System.Text;
using Engine.Assets;
using GameFramework;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// Fresh hot-update managers on the test's folders, with a list key of the tests' own (never a real one), and
/// builders for protected list files.
/// </summary>
public abstract class HotUpdateTestBase : FrameworkTestBase
{
    public const string TestKey = "test-list-key";

    protected HotUpdateTestBase()
    {
        ResetManagers();
        HotfixDownloadMgr.AllowLoopbackHttp = true;
        FileEncrypt.Instance.SetSecretKey(TestKey);
        HotfixMgr.Instance.OnCreate();
    }

    private Engine.Scripting.ScriptEnvironment? _lua;

    /// <summary>A Lua environment with the game's bindings, made on first use.</summary>
    protected Engine.Scripting.ScriptEnvironment Lua => _lua ??= Engine.Scripting.ScriptEnvironment.Create(LuaManager.Bindings);

    protected object?[] RunLua(string chunk) => Lua.DoString(chunk);

    protected static HotfixMgr Mgr => HotfixMgr.Instance;
    protected static HotfixDownloadMgr Downloads => HotfixDownloadMgr.Instance;

    protected string P(params string[] parts) => Path.Combine([PersistentPath, .. parts]);

    protected static void WriteProtected(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, ProtectedForm.Encode(text, TestKey));
    }

    /// <summary>Writes the persistent resource list from its lines.</summary>
    protected void WriteList(params string[] lines) => WriteProtected(Mgr.GetMd5FilePath(), string.Join("\n", lines));

    protected void WriteBaseList(params string[] paths) => WriteProtected(Mgr.GetBaseResListFilePath(), string.Join("\r\n", paths));

    /// <summary>A persistent file with the text, and the list line that describes it.</summary>
    protected string PersistentFile(string path, string text, string ver = "1_0_6", string sub = "", string subVer = "")
    {
        var full = P(path.Split('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(full, bytes);
        return Line(ContentPaths.Md5Hex(bytes), bytes.Length, path, ver, sub, subVer);
    }

    protected static string Line(string md5, long size, string path, string ver, string sub = "", string subVer = "")
        => $"{md5},{size},{path},{ver},x,{sub},{subVer}";

    protected static string AnyMd5(string path) => ContentPaths.Md5Hex(path);

    private static void ResetManagers()
    {
        HotfixMgr.DestroyInstance();
        HotfixDownloadMgr.DestroyInstance();
        FileEncrypt.DestroyInstance();
        HotfixMgr.s_BeforeDigest = null;
        lock (HotfixCheckRes.m_LockErrorObj) HotfixCheckRes.m_ErrorList.Clear();
    }

    public override void Dispose()
    {
        HotfixMgr.Instance.OnDestroy();
        _lua?.Dispose(force: true);
        ResetManagers();
        base.Dispose();
    }
}
