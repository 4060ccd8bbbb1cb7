/*
 * Writes and checks versioned files for tests that kill the writer midway. Write puts the version
 * number into many places of one file, and Read accepts the file only if its size or count is
 * right and those places agree, so a mix of two versions or a cut-off file shows. The parent test
 * writes version 0 itself; WriterChild, running in a child process, then alternates versions 1 and
 * 2 through the same Write.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using Engine;
using Engine.Storage;
using GameFramework;

namespace Framework.Tests.Host;

/// <summary>
/// The framework's file writers as the crash-safe write tests drive them: each kind writes one target file in
/// versions, and can tell whether a file on the disk is one whole version.
/// </summary>
internal static class CrashSafeWriters
{
    public const string Bytes = "bytes", Sheet = "sheet", Zip = "zip", Prefs = "prefs";
    public static readonly string[] Kinds = [Bytes, Sheet, Zip, Prefs];

    /// <summary>
    /// Write and Read both use these sizes, so parent and child must be built with the same values.
    /// 3 &lt;&lt; 20 is 3,145,728 bytes.
    /// </summary>
    private const int ByteCount = 3 << 20;
    private const int SheetRows = 1500;
    private const int ZipFiles = 4;
    private const int PrefKeys = 4000;

    /// <summary>The file a kind writes in the folder.</summary>
    public static string Target(string kind, string folder) => kind switch
    {
        Bytes => Path.Combine(folder, "shot.bin"),
        Sheet => Path.Combine(folder, "export.xlsx"),
        Zip => Path.Combine(folder, "pack.zip"),
        _ => Path.Combine(folder, Preferences.FileName),
    };

    /// <summary>Writes version <paramref name="version"/> of the kind's file (the loop must be started for preferences).</summary>
    public static void Write(string kind, string folder, int version)
    {
        var target = Target(kind, folder);
        switch (kind)
        {
            case Bytes:
                var bytes = new byte[ByteCount];
                // Each byte holds the version, so a single byte from another version is enough for
                // Read to report "mixed bytes".
                Array.Fill(bytes, (byte)version);
                AtomicFile.WriteAllBytes(target, bytes);
                break;
            case Sheet:
                var cells = new SortedDictionary<int, SortedDictionary<int, string>>();
                // For version 1, row 7 holds "v1", "row 7" and "v1". Read looks only at texts that
                // start with 'v', so the middle column is ignored.
                for (var r = 1; r <= SheetRows; r++) cells[r] = new SortedDictionary<int, string> { [1] = "v" + version, [2] = "row " + r, [3] = "v" + version };
                LuaCallUtils.WriteSheet(target, cells);
                break;
            case Zip:
                // The source folder is made once per version and reused, so later writes of that
                // version only pack.
                var source = Path.Combine(folder, "source" + version);
                if (!Directory.Exists(source))
                {
                    Directory.CreateDirectory(source);
                    for (var i = 0; i < ZipFiles; i++)
                    {
                        var content = new byte[256 << 10];
                        // Random bytes hardly compress, so the archive stays near 4 × 262,144
                        // bytes. The first byte is then overwritten with the version, the only
                        // byte Read compares.
                        Random.Shared.NextBytes(content);
                        content[0] = (byte)version;
                        File.WriteAllBytes(Path.Combine(source, "f" + i), content);
                    }
                }
                if (!ZipUtil.Zip(source, target, null)) throw new IOException("zip failed");
                break;
            default:
                // The folder argument does not steer this case: Preferences writes to the running
                // loop's persistent folder, which must therefore be the folder that Read is given.
                for (var i = 0; i < PrefKeys; i++) Preferences.SetInt("key" + i, version);
                Preferences.Save();
                break;
        }
    }

    /// <summary>The whole version the file holds, or a reason it is not whole.</summary>
    public static (int? Version, string Why) Read(string kind, string folder)
    {
        var target = Target(kind, folder);
        if (!File.Exists(target)) return (null, "the file is gone");
        try
        {
            switch (kind)
            {
                case Bytes:
                    var bytes = File.ReadAllBytes(target);
                    // The length is checked first, which also keeps bytes[0] valid for an empty
                    // file.
                    if (bytes.Length != ByteCount) return (null, $"{bytes.Length} bytes");
                    return bytes.All(b => b == bytes[0]) ? (bytes[0], "") : (null, "mixed bytes");
                case Sheet:
                    using (var document = SpreadsheetDocument.Open(target, false))
                    {
                        var rows = document.WorkbookPart!.WorksheetParts.Single().Worksheet.Descendants<Row>().ToList();
                        if (rows.Count != SheetRows) return (null, $"{rows.Count} rows");
                        // InnerText is the text stored in the cell itself. If the sheet writer
                        // moved to shared strings it would be an index, no text would start with
                        // 'v', and the result would be "mixed cells".
                        var texts = rows.SelectMany(r => r.Descendants<Cell>()).Select(c => c.InnerText).Where(t => t.StartsWith('v')).Distinct().ToList();
                        return texts.Count == 1 ? (int.Parse(texts[0][1..], System.Globalization.CultureInfo.InvariantCulture), "") : (null, "mixed cells");
                    }
                case Zip:
                    using (var zip = ZipFile.OpenRead(target))
                    {
                        if (zip.Entries.Count != ZipFiles) return (null, $"{zip.Entries.Count} entries");
                        var firsts = new HashSet<int>();
                        foreach (var entry in zip.Entries)
                        {
                            using var s = entry.Open();
                            var data = new MemoryStream();
                            // Reading an entry to its end matters: a damaged entry may show only
                            // while it is unpacked.
                            s.CopyTo(data);
                            if (data.Length != 256 << 10) return (null, "short entry");
                            firsts.Add(data.GetBuffer()[0]);
                        }
                        return firsts.Count == 1 ? (firsts.Single(), "") : (null, "mixed entries");
                    }
                default:
                    // The expected shape is {"key0":{"int":1}, ...} with exactly 4000 keys, so one
                    // further preference in the file would fail the count.
                    if (JsonNode.Parse(File.ReadAllText(target)) is not JsonObject root || root.Count != PrefKeys) return (null, "not the whole object");
                    var values = root.Select(p => p.Value!["int"]!.GetValue<int>()).Distinct().ToList();
                    return values.Count == 1 ? (values[0], "") : (null, "mixed values");
            }
        }
        catch (Exception e)
        {
            // A file that cannot be opened or parsed counts as broken, not as a test error, so the
            // caller can report which kill caused it.
            return (null, e.GetType().Name + ": " + e.Message);
        }
    }
}

/// <summary>
/// The test assembly's entry point: "write KIND FOLDER" writes versions 1, 2, 1, 2... of the kind's file until it
/// is killed, telling the parent on its standard output when it starts each write.
/// </summary>
internal static class WriterChild
{
    /// <summary>
    /// Returns 2 for wrong arguments; otherwise it does not return and ends only when killed or
    /// when a write throws.
    /// </summary>
    public static int Main(string[] args)
    {
        if (args.Length != 3 || args[0] != "write") return 2;
        var (kind, folder) = (args[1], args[2]);
        Log.ConsoleEnabled = false;
        using var loop = PlayerLoop.Start(new ManualClock(), new ApplicationOptions { PersistentDataPath = folder, InstallDataPath = folder });
        // 3 - version swaps 1 and 2. Version 0 is left to the parent, so reading 1 or 2 proves
        // that a child's write got through.
        for (var version = 1; ; version = 3 - version)
        {
            // Printed and flushed before the write, because the parent counts these lines to time
            // its kill.
            Console.Out.WriteLine("writing " + version);
            Console.Out.Flush();
            CrashSafeWriters.Write(kind, folder, version);
        }
    }
}
