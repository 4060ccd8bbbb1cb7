using Engine.Scripting;

namespace GameFramework;

/// <summary>The download manager's states; the value reaches the scripts as an integer.</summary>
[ScriptBound]
public enum DownloadStateType
{
    None = 0,
    Exception = 1,
    WaitException = 2,
    Downloading = 3,
    DownloadFinish = 4,
    StartCopy = 5,
    Copying = 6,
    CopyFinish = 7,
}

/// <summary>Why a transfer or the copy failed; the value reaches the scripts as an integer.</summary>
[ScriptBound]
public enum DownloadExceptionType
{
    None = 0,
    _404 = 1,
    Md5Error = 2,
    Timeout = 3,
    DownloadDiskFull = 4,
    CopyDiskFull = 5,
    CopyTempPathNoExistFile = 6,
    StopDownload = 7,
    ObjectDisposed = 8,
    SlowSpeed = 9,
    SendFailure = 10,
    OperationTimeout = 11,
    ConnectFailure = 12,
    ResDownTimeout = 13,
    ErrorGetResponseStream = 14,
    ResIncomplete = 15,
    SocketError = 16,
    Unknown = 100,
}
