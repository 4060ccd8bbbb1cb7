using Engine;
using Engine.Storage;

namespace GameFramework;

// The install flushes every download to the disk before its renames. While transfers still run, finished files
// are flushed in the background (one volume flush at a time, again while more have finished), so that flush finds
// little left. It only saves time: the install's own flush is what makes the files durable.
public partial class HotfixDownloadMgr
{
    private int m_FlushAheadRunning;
    private volatile string? m_FlushAheadPath;

    // Called by a transfer for the install that has just completed its file.
    private void FlushAhead(string path)
    {
        if (!DurableFlush.CanFlushVolume) return;
        m_FlushAheadPath = path;
        if (Interlocked.CompareExchange(ref m_FlushAheadRunning, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static self =>
        {
            try
            {
                while (self.m_FlushAheadPath is { } next && self.m_State == DownloadStateType.Downloading && !self.m_IsStop)
                {
                    self.m_FlushAheadPath = null;
                    if (!DurableFlush.Volume(next)) break;
                }
            }
            catch (Exception e)
            {
                // A pool thread must not end the process; the install's own flush reports what matters.
                Log.Info("HotfixDownloadMgr: the flush ahead of the install stopped: " + e.Message);
            }
            finally
            {
                Volatile.Write(ref self.m_FlushAheadRunning, 0);
            }
        }, this, preferLocal: false);
    }
}
