using System.Security.Cryptography;
using Engine;

namespace GameFramework;

// The digests of the install's transfers, taken while the bytes stream in. The install checks each temporary file
// against its listed digest; a file left as its transfer wrote it (same length, same last write) is checked
// against the digest of the bytes that were written instead of being read and hashed a second time. Any other
// file (resumed in an earlier run, finished before this start, touched since) is read and hashed as before.
public partial class HotfixDownloadMgr
{
    // What a transfer knows of the file it wrote.
    private readonly record struct StreamedDigest(string Md5, long Length, DateTime LastWriteUtc);

    // By temporary file path; under the download lock.
    private readonly Dictionary<string, StreamedDigest> m_StreamedDigests = new(StringComparer.Ordinal);

    // After the status is accepted: a resumed file's bytes already there are hashed first, so the digest always
    // covers the whole file.
    private static IncrementalHash StartDigest(Stream file, byte[] buffer)
    {
        var digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var prefix = file.Length;
        if (prefix == 0) return digest;
        file.Seek(0, SeekOrigin.Begin);
        long done = 0;
        while (done < prefix)
        {
            var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, prefix - done));
            if (read == 0) throw new IOException("the file shrank while its first bytes were read");
            digest.AppendData(buffer, 0, read);
            done += read;
        }
        file.Seek(0, SeekOrigin.End);
        return digest;
    }

    private void RememberStreamedDigest(string path, string md5, long length)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length != length) return;
            lock (m_DownloadLockObj) m_StreamedDigests[path] = new StreamedDigest(md5, length, info.LastWriteTimeUtc);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the record the install reads the file.
        }
    }

    private void ForgetStreamedDigest(string path)
    {
        lock (m_DownloadLockObj) m_StreamedDigests.Remove(path);
    }

    private void ForgetStreamedDigests()
    {
        lock (m_DownloadLockObj) m_StreamedDigests.Clear();
    }

    /// <summary>The temporary file has the listed size and MD5; from the transfer's digest when the file is as it left it.</summary>
    private bool IsTempFileValid(HotfixMgr mgr, string temp, in ResItemInfo info)
    {
        StreamedDigest known;
        bool has;
        lock (m_DownloadLockObj) has = m_StreamedDigests.TryGetValue(temp, out known);
        if (has)
        {
            try
            {
                var file = new FileInfo(temp);
                if (file.Exists && file.Length == known.Length && file.LastWriteTimeUtc == known.LastWriteUtc)
                    return mgr.IsDigestEqual(temp, known.Length, known.Md5, info.m_Md5, info.m_Size, true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Info("HotfixDownloadMgr: reading the file again for its digest: " + e.Message);
            }
        }
        return mgr.IsMd5Equal(temp, info.m_Md5, info.m_Size, true);
    }
}
