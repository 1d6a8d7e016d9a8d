namespace Calderwynfield.DevTools.BalanceImport;

/// <summary>One tab of the published balance spreadsheet: its name (used in every message about it) and its gid.</summary>
public sealed class SheetReference
{
    /// <summary>A tab with an empty name and gid.</summary>
    public SheetReference()
    {
    }

    public SheetReference(string sheetName, string gid)
    {
        SheetName = sheetName;
        Gid = gid;
    }

    /// <summary>The tab's name.</summary>
    public string SheetName { get; set; } = string.Empty;

    /// <summary>The tab's numeric id in the published spreadsheet, kept as text.</summary>
    public string Gid { get; set; } = string.Empty;
}
