/*
 * Calls the Excel export functions from Lua and reads the written workbooks back to compare their
 * cells. Eval runs the script call, Out gives the path under the persistent folder, and Read
 * reduces the file to its sheet name, default column width and cell texts. ExportCombatData turns
 * script rows into columns, while ExportCombatDataTwo keeps them as rows. The other tests cover
 * size limits, overwriting, refused names and control characters.
 */
using DocumentFormat.OpenXml.Packaging;
using DocumentFormat.OpenXml.Validation;
using DocumentFormat.OpenXml.Spreadsheet;
using Engine;
using Framework.Tests.Host;

namespace Framework.Tests.ScriptLibrary;

public sealed class ExportTests : HostTestBase
{
    /// <summary>
    /// Two rows of three values, mixing text, numbers and a boolean, so the two layouts give
    /// different cell addresses.
    /// </summary>
    private const string Data = "{ { 'a1', 'a2', 'a3' }, { 1, 2.5, true } }";

    private sealed record Sheet(string Name, double? DefaultWidth, Dictionary<string, string> Cells);

    /// <summary>
    /// Requires exactly one sheet. A cell's text comes from its inline string, then from its stored
    /// value, and is empty if it has neither. A cell reference written twice would make
    /// ToDictionary throw.
    /// </summary>
    private static Sheet Read(string path)
    {
        using var doc = SpreadsheetDocument.Open(path, false);
        var workbook = doc.WorkbookPart!;
        var sheet = Assert.Single(workbook.Workbook.Sheets!.Elements<DocumentFormat.OpenXml.Spreadsheet.Sheet>());
        var part = (WorksheetPart)workbook.GetPartById(sheet.Id!.Value!);
        var cells = part.Worksheet.Descendants<Cell>().ToDictionary(c => c.CellReference!.Value!, c => c.InlineString?.InnerText ?? c.CellValue?.Text ?? "");
        var format = part.Worksheet.GetFirstChild<SheetFormatProperties>();
        return new Sheet(sheet.Name!.Value!, format?.DefaultColumnWidth?.Value, cells);
    }

    private string Out(string name) => Path.Combine(PersistentPath, name);

    [Fact]
    public void Script_rows_become_columns()
    {
        Eval($"CS.GameFramework.LuaCallUtils.ExportCombatData('combat.xlsx', 2, 3, {Data})");
        var sheet = Read(Out("combat.xlsx"));
        Assert.Equal("数据", sheet.Name);
        Assert.Equal(20, sheet.DefaultWidth);
        // Row 1 fills column A and row 2 fills column B: the third value of row 2, true, lands in
        // B3.
        Assert.Equal(new Dictionary<string, string>
        {
            ["A1"] = "a1", ["A2"] = "a2", ["A3"] = "a3",
            ["B1"] = "1", ["B2"] = "2.5", ["B3"] = "true",
        }, sheet.Cells);
        Assert.Contains(Logged, l => l.Text == "导出Excel成功  " + Out("combat.xlsx"));
        using var doc = SpreadsheetDocument.Open(Out("combat.xlsx"), false);
        Assert.Empty(new OpenXmlValidator().Validate(doc));
    }

    [Fact]
    public void Script_rows_stay_rows()
    {
        Eval($"CS.GameFramework.LuaCallUtils.ExportCombatDataTwo('combat.xlsx', 2, 3, {Data})");
        Assert.Equal(new Dictionary<string, string>
        {
            ["A1"] = "a1", ["B1"] = "a2", ["C1"] = "a3",
            ["A2"] = "1", ["B2"] = "2.5", ["C2"] = "true",
        }, Read(Out("combat.xlsx")).Cells);
    }

    [Fact]
    public void Only_the_given_rows_and_columns_are_written_and_gaps_stay_empty()
    {
        // With 3 rows and 2 columns, 'beyond' and the fourth row fall outside. The nil and the row
        // that is a string write no cells, and the named key is ignored. Index 2 of row 3 becomes
        // B3 with its spaces kept.
        Eval("""
            CS.GameFramework.LuaCallUtils.ExportCombatDataTwo('gaps.xlsx', 3, 2, {
                { 'x', nil, 'beyond' },
                'not a row',
                { [2] = ' padded ', name = 'ignored' },
                { 'row beyond' },
            })
            """);
        Assert.Equal(new Dictionary<string, string> { ["A1"] = "x", ["B3"] = " padded " }, Read(Out("gaps.xlsx")).Cells);
    }

    [Fact]
    public void A_second_export_replaces_the_first_and_folders_are_made()
    {
        Eval("CS.GameFramework.LuaCallUtils.ExportCombatData('reports/day1/fight.xlsx', 2, 2, { { 'a', 'b' }, { 'c', 'd' } })");
        // The second export is smaller, so cells left over from the first would show up in the
        // comparison.
        Eval("CS.GameFramework.LuaCallUtils.ExportCombatData('reports/day1/fight.xlsx', 1, 1, { { 'only' } })");
        Assert.Equal(new Dictionary<string, string> { ["A1"] = "only" }, Read(Out("reports/day1/fight.xlsx")).Cells);
    }

    [Theory]
    [InlineData("../escape.xlsx")]
    [InlineData("reports/../../escape.xlsx")]
    [InlineData("")]
    public void Names_that_leave_the_persistent_folder_write_nothing(string name)
    {
        Eval($"CS.GameFramework.LuaCallUtils.ExportCombatData('{name}', 1, 1, {{ {{ 'x' }} }})");
        // Both climbing names would resolve to escape.xlsx beside the persistent folder. For the
        // empty name, the logged error is the telling check.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(PersistentPath)!, "escape.xlsx")));
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Text.StartsWith("ExportCombatData:", StringComparison.Ordinal));
        Assert.DoesNotContain(Logged, l => l.Text.StartsWith("导出Excel成功", StringComparison.Ordinal));
    }

    [Fact]
    public void Control_characters_are_dropped_from_cells()
    {
        // Lua reads \1 and \0 as the characters with codes 1 and 0, since the letters after them
        // end the number. The cell must keep only a, b and c.
        Eval("CS.GameFramework.LuaCallUtils.ExportCombatDataTwo('ctl.xlsx', 1, 1, { { 'a\\1b\\0c' } })");
        Assert.Equal("abc", Read(Out("ctl.xlsx")).Cells["A1"]);
    }
}
