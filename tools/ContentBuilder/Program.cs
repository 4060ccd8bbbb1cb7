using ContentBuilder;
using Engine.Assets;

string? content = null, output = null;
var force = false;
var compression = BundleCompression.Deflate;
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--force": force = true; break;
        case "--compression" when i + 1 < args.Length:
            if (!Enum.TryParse(args[++i], true, out compression)) return Usage($"unknown compression '{args[i]}'");
            break;
        case "--help" or "-h": return Usage(null);
        default: return Usage($"unknown argument '{args[i]}'");
    }
}
if (content is null || output is null) return Usage("--content and --out are required");

var report = ContentBuild.Run(new BuildOptions { ContentPath = content, OutputPath = output, Force = force, Compression = compression });
var text = report.Summary();
if (report.Success) Console.Write(text);
else Console.Error.Write(text);
return report.Success ? 0 : 1;

static int Usage(string? error)
{
    if (error is not null) Console.Error.WriteLine(error);
    Console.Error.WriteLine("Usage: ContentBuilder --content DIR --out DIR [--force] [--compression none|deflate|fast]");
    return error is null ? 0 : 2;
}
