/*
 * Rewrites a bundle with another compression, on a worker thread or synchronously, both through
 * the static Run. Constructing the operation queues it in the base class and then starts Run;
 * Finish later takes the worker's tuple on the main thread and publishes it in the result
 * properties. Expected file and format failures come back as result codes, not exceptions.
 */
namespace Engine.Assets;

public enum RecompressResult { Success, MissingInput, CorruptInput, WriteFailed }

/// <summary>
/// An asynchronous recompression: the input bundle (plain form, no leading bytes) is read, every payload checked,
/// and written again with another compression to the output path (its folder is created; the file is replaced
/// only once complete).
/// </summary>
public sealed class BundleRecompressOperation : LoadOperation
{
    private readonly Task<(RecompressResult, string)> _work;

    internal BundleRecompressOperation(string input, string output, BundleCompression method, uint crc)
    {
        InputPath = input;
        OutputPath = output;
        _work = Task.Run(() => Run(input, output, method, crc));
    }

    public string InputPath { get; }
    public string OutputPath { get; }
    public RecompressResult Result { get; private set; }
    public string HumanReadableResult { get; private set; } = string.Empty;
    /// <summary>
    /// Result already reads Success, the enum's zero value, before the work ends, so IsDone has to
    /// be tested too.
    /// </summary>
    public bool Success => IsDone && Result == RecompressResult.Success;

    /// <summary>Starts recompressing <paramref name="input"/> into <paramref name="output"/>.</summary>
    public static BundleRecompressOperation Start(string input, string output, BundleCompression method = BundleCompression.Fast, uint crc = 0)
        => new(input, output, method, crc);

    private protected override bool WorkerDone => _work.IsCompleted;

    /// <summary>
    /// GetResult blocks while the worker still runs, as when CompleteAll finishes the operation
    /// early.
    /// </summary>
    private protected override void Finish()
    {
        (Result, HumanReadableResult) = _work.GetAwaiter().GetResult();
        if (Result != RecompressResult.Success) Log.Error($"Recompression of {InputPath} failed: {HumanReadableResult}");
    }

    /// <summary>The same work, synchronously.</summary>
    public static (RecompressResult Result, string Message) Run(string input, string output, BundleCompression method, uint crc = 0)
    {
        if (!File.Exists(input)) return (RecompressResult.MissingInput, $"no file {input}");
        byte[] result;
        try
        {
            var data = AssetBundle.ReadFile(Path.GetFullPath(input), crc, 0);
            var writer = new BundleWriter(data.Name);
            // ReadPayload inflates and checks each payload, and Add throws ArgumentException for a
            // repeated name and type, which is reported as CorruptInput.
            foreach (var entry in data.Entries) writer.Add(entry.Name, entry.TypeName, data.ReadPayload(entry));
            result = writer.ToArray(method);
        }
        catch (Exception e) when (e is BundleFormatException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            return (RecompressResult.CorruptInput, e.Message);
        }
        // The new bundle is whole in memory by now, so a bad input never touches an existing
        // output.
        try
        {
            Storage.AtomicFile.WriteAllBytes(output, result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (RecompressResult.WriteFailed, e.Message);
        }
        return (RecompressResult.Success, "OK");
    }
}
