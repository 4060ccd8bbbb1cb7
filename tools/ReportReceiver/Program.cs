/*
 * Parses the arguments, then prints each report the receiver raises through its event, while the
 * main thread sleeps until Ctrl+C.
 */
using ReportReceiver;

var port = 8099;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // A missing, non-numeric or out-of-range value (0, 65536) fails this guard and falls to
        // the default case, exiting with 2.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536:
            port = p;
            i++;
            break;
        case "--help" or "-h":
            Console.WriteLine("Usage: ReportReceiver [--port N]   prints the error reports posted to http://127.0.0.1:N/ (default 8099)");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}' (see --help)");
            return 2;
    }
}
using var receiver = Receiver.Start(port);
receiver.Arrived += r => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {r.Method} {r.Path} {r.ContentType}\n{r.Body}\n");
Console.WriteLine($"Listening on {receiver.Url} (set GAME_REPORT_ENDPOINT={receiver.Url} for the game); Ctrl+C stops");
using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the process would end at once, skipping the disposal of the receiver.
    e.Cancel = true;
    stop.Set();
};
stop.Wait();
return 0;
