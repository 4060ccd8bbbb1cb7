using ContentServer;

namespace Framework.Tests.HotUpdate;

/// <summary>
/// One development content server on a free loopback port for a test class, over a published version "1.0.6"
/// holding <see cref="FilePath"/> (1000 known bytes) and <see cref="EmptyPath"/>. Tests reset its faults and log.
/// </summary>
public sealed class ServerFixture : IDisposable
{
    public const string Version = "1.0.6";
    public const string FilePath = "1ser/file";
    public const string EmptyPath = "0aul/empty.txt";

    public ServerFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "hotupdate-server", Guid.NewGuid().ToString("N"));
        Bytes = [.. Enumerable.Range(0, 1000).Select(i => (byte)(i * 31 + 7))];
        Publish(FilePath, Bytes);
        Publish(EmptyPath, []);
        Server = ContentServerHost.Start(new ContentServerOptions { Root = Root });
    }

    public string Root { get; }
    public byte[] Bytes { get; }
    public ContentServerHost Server { get; }

    /// <summary>The address of a published file under the first prefix.</summary>
    public string Url(string path, string prefix = "a") => $"{Server.BaseUrl}/{prefix}/{Version}/{path}";

    public void Publish(string path, byte[] bytes, string version = Version)
    {
        var full = Path.Combine(Root, version, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Reset()
    {
        Server.Faults.Clear();
        Server.Requests.Clear();
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
