/*
 * Turns the command line into locals, then runs one of two jobs: ContentPublish.Run when --publish
 * is given, otherwise ContentBuild.Run into the --out folder. Either job returns a report whose
 * summary goes to standard output on success and to standard error on failure. The exit code is 0
 * for success, 1 for a failed job and 2 for arguments refused here.
 */
using ContentBuilder;
using Engine.Assets;

string? content = null, output = null, publish = null, version = null, overlay = null, installVersion = null;
var force = false;
var packs = new List<ContentPack>();
var compression = BundleCompression.Deflate;
for (var i = 0; i < args.Length; i++)
{
    // Each ++i consumes the option's value, so the loop does not read it as an option. An option
    // given last without its value fails its guard and ends in the default case as unknown.
    switch (args[i])
    {
        case "--content" when i + 1 < args.Length: content = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--force": force = true; break;
        case "--compression" when i + 1 < args.Length:
            if (!Enum.TryParse(args[++i], true, out compression)) return Usage($"unknown compression '{args[i]}'");
            break;
        case "--publish" when i + 1 < args.Length: publish = args[++i]; break;
        case "--version" when i + 1 < args.Length: version = args[++i]; break;
        case "--overlay" when i + 1 < args.Length: overlay = args[++i]; break;
        case "--install-version" when i + 1 < args.Length: installVersion = args[++i]; break;
        case "--pack" when i + 1 < args.Length:
            // Only the form is checked here: "0=Audio" parses, then PackRules.Create refuses id 0
            // during publication, giving exit code 1 rather than 2.
            if (ContentPack.Parse(args[++i]) is not { } pack) return Usage($"--pack wants ID=FOLDER[,FOLDER...], not '{args[i]}'");
            packs.Add(pack);
            break;
        case "--packs" when i + 1 < args.Length:
            var packErrors = new List<string>();
            if (!File.Exists(args[++i])) return Usage($"no pack file {args[i]}");
            packs.AddRange(ContentPack.ReadFile(args[i], packErrors));
            if (packErrors.Count > 0) return Usage(string.Join(Environment.NewLine, packErrors));
            break;
        case "--help" or "-h": return Usage(null);
        default: return Usage($"unknown argument '{args[i]}'");
    }
}

// --out and --force play no part in this branch: publishing builds with Force on, in a temporary
// folder under ROOT.
if (publish is not null)
{
    if (content is null || version is null) return Usage("--publish needs --content and --version");
    // Key stays null, so Run takes it from the setting. The install version needs its fallback
    // here because assigning null would replace the record's own default.
    var published = ContentPublish.Run(new PublishOptions
    {
        ContentPath = content, RootPath = publish, Version = version, OverlayPath = overlay, Compression = compression,
        InstallVersion = installVersion ?? "1.0.0", Packs = packs,
    });
    var summary = published.Summary();
    if (published.Success) Console.Write(summary);
    else Console.Error.Write(summary);
    return published.Success ? 0 : 1;
}

if (content is null || output is null) return Usage("--content and --out are required");
var report = ContentBuild.Run(new BuildOptions { ContentPath = content, OutputPath = output, Force = force, Compression = compression });
var text = report.Summary();
if (report.Success) Console.Write(text);
else Console.Error.Write(text);
return report.Success ? 0 : 1;

// A null error means help was asked for, so the result is 0.
static int Usage(string? error)
{
    if (error is not null) Console.Error.WriteLine(error);
    Console.Error.WriteLine("Usage: ContentBuilder --content DIR --out DIR [--force] [--compression none|deflate|fast]");
    Console.Error.WriteLine("       ContentBuilder --content DIR --publish ROOT --version a.b.c [--overlay DIR] [--install-version a.b.c]");
    Console.Error.WriteLine("         [--pack ID=FOLDER[,FOLDER...]]... [--packs FILE]  (content packs; ids from 1000000 on: the pre-download pack)");
    Console.Error.WriteLine($"         (the list key comes from {ProtectedForm.KeySettingName})");
    return error is null ? 0 : 2;
}

