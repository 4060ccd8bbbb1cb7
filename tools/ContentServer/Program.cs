/*
 * Serves one folder of published content until SIGINT or SIGTERM arrives, then prints the requests
 * the host recorded. Arguments are parsed and checked before the host starts; the optional fault
 * file is read after that, because its entries go into the running host's list. Bad arguments or a
 * bad fault file end in Usage with exit code 2, while help and a normal stop give 0.
 */
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using ContentServer;

string? root = null, faultsFile = null, version = null, announce = null;
var bind = "127.0.0.1";
var port = 8080;
// An option needs a value after it: the length guard keeps ++i inside the array, so a trailing
// "--root" falls to the default case and is reported as an unknown argument. When an option is
// repeated, the last value wins.
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--root" when i + 1 < args.Length: root = args[++i]; break;
        case "--bind" when i + 1 < args.Length: bind = args[++i]; break;
        case "--port" when i + 1 < args.Length:
            if (!int.TryParse(args[++i], out port) || port is < 0 or > 65535) return Usage("--port needs a port number");
            break;
        case "--version" when i + 1 < args.Length: version = args[++i]; break;
        case "--faults" when i + 1 < args.Length: faultsFile = args[++i]; break;
        case "--announce" when i + 1 < args.Length: announce = args[++i]; break;
        case "--help" or "-h": return Usage(null);
        default: return Usage($"unknown argument '{args[i]}'");
    }
}
if (root is null) return Usage("--root is required");
if (!Directory.Exists(root)) return Usage($"{root} does not exist");
if (announce is not null && !Directory.Exists(announce)) return Usage($"{announce} does not exist");

await using var host = await ContentServerHost.StartAsync(new ContentServerOptions
{
    Root = Path.GetFullPath(root), Bind = bind, Port = port, Version = version,
    AnnounceRoot = announce is null ? null : Path.GetFullPath(announce),
});
if (faultsFile is not null)
{
    var options = new JsonSerializerOptions { PropertyNameCaseInsensitive = true, Converters = { new JsonStringEnumConverter() } };
    try
    {
        // A file holding just the JSON literal null deserializes to null, which adds no faults.
        host.Faults.AddRange(JsonSerializer.Deserialize<List<Fault>>(File.ReadAllText(faultsFile), options) ?? []);
    }
    catch (Exception e) when (e is JsonException or IOException)
    {
        // Returning here also disposes the host that is already running, through await using.
        return Usage($"cannot read the faults in {faultsFile}: {e.Message}");
    }
}
Console.WriteLine($"serving {Path.GetFullPath(root)}");
Console.WriteLine($"  version query: POST {host.QueryUrl}");
foreach (var prefix in host.Options.Prefixes) Console.WriteLine($"  files:         {host.Template(prefix)}");
if (announce is not null) Console.WriteLine($"  notices:       POST {host.BaseUrl}/announce/login and /announce/hot");
Console.WriteLine("press Ctrl+C to stop; the request log follows");
var stop = new TaskCompletionSource();
// Cancel suppresses the default termination, so execution gets past the await to print the log and
// dispose the host. TrySetResult lets a second signal arrive without throwing.
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, e => { e.Cancel = true; stop.TrySetResult(); });
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, e => { e.Cancel = true; stop.TrySetResult(); });
await stop.Task;
foreach (var entry in host.Requests.Entries) Console.WriteLine($"{entry.Method} {entry.Path} {entry.Range} {entry.Status}");
return 0;

static int Usage(string? error)
{
    if (error is not null) Console.Error.WriteLine(error);
    Console.Error.WriteLine("Usage: ContentServer --root DIR [--bind ADDR] [--port N] [--version a.b.c] [--faults FILE.json] [--announce DIR]");
    Console.Error.WriteLine("  serves the versions that ContentBuilder --publish wrote into DIR; for development and tests only");
    Console.Error.WriteLine("  --announce DIR: notices and banners from DIR/login.json, DIR/hot.json and DIR/pictures/");
    return error is null ? 0 : 2;
}
