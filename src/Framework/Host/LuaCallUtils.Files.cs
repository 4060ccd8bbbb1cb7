using System.Globalization;
using System.Text;
using System.Xml;
using DocumentFormat.OpenXml;
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Spreadsheet;
using Engine;
using Engine.Scripting;

namespace GameFramework;

// Names and paths come from hot-updated scripts: they go through the scripts' path confinement (ScriptPaths), so
// every write stays inside the persistent folder and every read inside the application's own folders. A path that
// would leave them is refused with an error line and the operation's neutral result. Other file-system errors
// reach the caller.
public static partial class LuaCallUtils
{
    public const string ExportSheetName = "数据";
    public const double ExportColumnWidth = 20;

    // The spreadsheet format's own limits; cells beyond them are left out.
    private const int MaxSheetRows = 1_048_576;
    private const int MaxSheetColumns = 16_384;

    /// <summary>The persistent data folder every script-given relative name is joined to.</summary>
    private static string PersistentRoot => Application.PersistentDataPath;

    /// <summary>Creates the folder and its missing parents (inside the persistent folder only).</summary>
    public static void TryCreateDirectory(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        var full = ScriptPaths.ForWrite(path, nameof(TryCreateDirectory));
        if (full is not null && !Directory.Exists(full)) Directory.CreateDirectory(full);
    }

    /// <summary>The name of the first file directly in the persistent folder whose name contains <paramref name="fileName"/>; "" when none.</summary>
    public static string GetFileByName(string fileName)
    {
        var root = PersistentRoot;
        if (!Directory.Exists(root)) return string.Empty;
        foreach (var file in Directory.EnumerateFiles(root))
        {
            var name = Path.GetFileName(file);
            if (name.Contains(fileName ?? string.Empty, StringComparison.Ordinal)) return name;
        }
        return string.Empty;
    }

    /// <summary>
    /// Full paths of the files under <paramref name="fullDir"/> whose extension is exactly <paramref name="extension"/>
    /// (dot included): a folder's own files first, then each sub-folder's, in listed order. Scripts get a sequence.
    /// </summary>
    public static string[] GetFilesPath(string fullDir, string extension)
    {
        var dir = ScriptPaths.ForRead(fullDir, nameof(GetFilesPath));
        if (dir is null) return [];
        var result = new List<string>();
        CollectFiles(new DirectoryInfo(dir), extension ?? string.Empty, result);
        return [.. result];
    }

    private static void CollectFiles(DirectoryInfo dir, string extension, List<string> result)
    {
        foreach (var file in dir.GetFiles())
            if (string.Equals(file.Extension, extension, StringComparison.Ordinal)) result.Add(file.FullName);
        foreach (var sub in dir.GetDirectories()) CollectFiles(sub, extension, result);
    }

    /// <summary>
    /// Copies a file of the install area (a "jar:" address or a path) to <paramref name="targetFile"/>, whose folder
    /// must exist. A missing source gives false, or with <paramref name="isCreateNull"/> an empty target and true.
    /// </summary>
    public static bool StreamingPathFileCopy(string sourceFile, string targetFile, bool isCreateNull)
    {
        if (string.IsNullOrEmpty(sourceFile) || string.IsNullOrEmpty(targetFile)) return false;
        var target = ScriptPaths.ForWrite(targetFile, nameof(StreamingPathFileCopy));
        if (target is null) return false;
        var bytes = LoadLocalFile(sourceFile, combineUrl: true);
        if (bytes is not null)
        {
            Engine.Storage.AtomicFile.WriteAllBytes(target, bytes, createFolder: false);
            return true;
        }
        if (!isCreateNull) return false;
        Engine.Log.Info("创建空文件:" + targetFile);
        Engine.Storage.AtomicFile.WriteAllBytes(target, [], createFolder: false);
        return true;
    }

    /// <summary>Whether the file exists under the persistent folder.</summary>
    public static bool IsExitFileInPersistentPath(string relativeFilePath)
    {
        var full = ScriptPaths.InPersistent(relativeFilePath, nameof(IsExitFileInPersistentPath));
        return full is not null && File.Exists(full);
    }

    /// <summary>The text of a local file address, decoded as UTF-8; null when nothing was loaded.</summary>
    public static string? SyncLoadFileText(string url)
    {
        if (string.IsNullOrEmpty(url)) return null;
        var bytes = LoadLocalFile(url, combineUrl: false);
        return bytes is null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Writes the script rows as spreadsheet columns to the persistent file <paramref name="name"/>.</summary>
    public static void ExportCombatData(string name, int rowLen, int colLen, ScriptTable? allData)
        => Export(name, rowLen, colLen, allData, rowsAsColumns: true, nameof(ExportCombatData));

    /// <summary>Writes the script rows as spreadsheet rows to the persistent file <paramref name="name"/>.</summary>
    public static void ExportCombatDataTwo(string name, int rowLen, int colLen, ScriptTable? allData)
        => Export(name, rowLen, colLen, allData, rowsAsColumns: false, nameof(ExportCombatDataTwo));

    private static void Export(string name, int rowLen, int colLen, ScriptTable? allData, bool rowsAsColumns, string operation)
    {
        try
        {
            var path = ScriptPaths.InPersistent(name, operation);
            if (path is null) return;
            var cells = ReadCells(allData, rowLen, colLen, rowsAsColumns, operation);
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) Directory.CreateDirectory(folder);
            WriteSheet(path, cells);
            Engine.Log.Info("导出Excel成功  " + path);
        }
        finally
        {
            allData?.Dispose();
        }
    }

    /// <summary>Sheet rows to their cells (column to text), both ascending.</summary>
    private static SortedDictionary<int, SortedDictionary<int, string>> ReadCells(
        ScriptTable? allData, int rowLen, int colLen, bool rowsAsColumns, string operation)
    {
        var sheet = new SortedDictionary<int, SortedDictionary<int, string>>();
        if (allData is null) return sheet;
        var skipped = false;
        foreach (var (rowKey, rowValue) in allData.Pairs())
        {
            using var owned = rowValue as ScriptReference;
            if (rowKey is not long r || r < 1 || r > rowLen || rowValue is not ScriptTable row) continue;
            foreach (var (colKey, value) in row.Pairs())
            {
                using var ownedCell = value as ScriptReference;
                if (colKey is not long c || c < 1 || c > colLen) continue;
                var text = CellText(value);
                if (text is null) continue;
                var (sheetRow, sheetCol) = rowsAsColumns ? (c, r) : (r, c);
                if (sheetRow > MaxSheetRows || sheetCol > MaxSheetColumns)
                {
                    skipped = true;
                    continue;
                }
                if (!sheet.TryGetValue((int)sheetRow, out var cols)) sheet[(int)sheetRow] = cols = [];
                cols[(int)sheetCol] = text;
            }
        }
        if (skipped) Engine.Log.Error(operation + ": cells beyond the sheet's limits were left out");
        return sheet;
    }

    private static string? CellText(object? value) => value switch
    {
        null or ScriptReference => null,
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString(CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    /// <summary>A fresh workbook of the cells; it replaces the old file only once it is whole on the disk.</summary>
    internal static void WriteSheet(string path, SortedDictionary<int, SortedDictionary<int, string>> cells)
        => Engine.Storage.AtomicFile.Write(path, stream => WriteWorkbook(stream, cells));

    private static void WriteWorkbook(Stream output, SortedDictionary<int, SortedDictionary<int, string>> cells)
    {
        using var document = SpreadsheetDocument.Create(output, SpreadsheetDocumentType.Workbook);
        var workbookPart = document.AddWorkbookPart();
        workbookPart.Workbook = new Workbook();
        var worksheetPart = workbookPart.AddNewPart<WorksheetPart>();
        var sheetData = new SheetData();
        worksheetPart.Worksheet = new Worksheet(
            new SheetFormatProperties { DefaultColumnWidth = ExportColumnWidth, DefaultRowHeight = 15 },
            sheetData);
        workbookPart.Workbook.AppendChild(new Sheets(new Sheet
        {
            Id = workbookPart.GetIdOfPart(worksheetPart),
            SheetId = 1,
            Name = ExportSheetName,
        }));
        foreach (var (rowIndex, cols) in cells)
        {
            var row = new Row { RowIndex = (uint)rowIndex };
            foreach (var (colIndex, text) in cols)
            {
                row.AppendChild(new Cell
                {
                    CellReference = ColumnName(colIndex) + rowIndex.ToString(CultureInfo.InvariantCulture),
                    DataType = CellValues.InlineString,
                    InlineString = new InlineString(new Text(XmlSafe(text)) { Space = SpaceProcessingModeValues.Preserve }),
                });
            }
            sheetData.AppendChild(row);
        }
    }

    /// <summary>1 → "A", 26 → "Z", 27 → "AA".</summary>
    internal static string ColumnName(int column)
    {
        Span<char> buffer = stackalloc char[4];
        var pos = buffer.Length;
        for (var n = column; n > 0; n = (n - 1) / 26) buffer[--pos] = (char)('A' + (n - 1) % 26);
        return new string(buffer[pos..]);
    }

    // Characters XML cannot hold would fail the save; they are dropped from the cell.
    private static string XmlSafe(string text)
    {
        var firstBad = -1;
        for (var i = 0; i < text.Length; i++)
        {
            if (IsXmlCharAt(text, i, out var width)) { i += width - 1; continue; }
            firstBad = i;
            break;
        }
        if (firstBad < 0) return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, firstBad);
        for (var i = firstBad; i < text.Length; i++)
        {
            if (!IsXmlCharAt(text, i, out var width)) continue;
            sb.Append(text, i, width);
            i += width - 1;
        }
        return sb.ToString();
    }

    private static bool IsXmlCharAt(string text, int i, out int width)
    {
        width = 1;
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i]))
        {
            width = 2;
            return true;
        }
        return XmlConvert.IsXmlChar(text[i]);
    }

    /// <summary>
    /// Reads a local file the way the file loader addresses it: "jar:" addresses (packed install areas) as they
    /// are, "file://" addresses and plain paths from disk. Failures log "{address}  Error SyncLoadFile : {why}"
    /// and give null.
    /// </summary>
    private static byte[]? LoadLocalFile(string address, bool combineUrl)
    {
        string? path;
        if (address.StartsWith("jar:", StringComparison.Ordinal))
        {
            LoadFailed(address, "packed install areas are not on this device");
            return null;
        }
        if (address.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            path = Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : null;
        }
        else if (!combineUrl && Uri.TryCreate(address, UriKind.Absolute, out var other) && !other.IsFile)
        {
            LoadFailed(address, "only local files are read here");
            return null;
        }
        else
        {
            path = address;
        }
        if (path is null)
        {
            LoadFailed(address, "not a file address");
            return null;
        }
        var full = ScriptPaths.ForRead(path, "SyncLoadFile");
        if (full is null) return null;
        try
        {
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LoadFailed(address, e.Message);
            return null;
        }
    }

    private static void LoadFailed(string address, string error) => Engine.Log.Info(address + "  Error SyncLoadFile : " + error);
}
