using System.Text;

namespace Calderwynfield.DevTools.BalanceImport;

public enum ImportMessageType
{
    Info = 0,
    Warning = 1,
    Error = 2,
}

/// <summary>One line of an import report.</summary>
public sealed record ImportMessage(ImportMessageType Type, string Text);

/// <summary>Every message of one balance import in the order it was added, counted by type, and the changed files.</summary>
public sealed class BalanceImportReport
{
    private readonly List<ImportMessage> _messages = new();
    private readonly HashSet<string> _changedAssets = new(StringComparer.Ordinal);
    private readonly List<string> _changedInOrder = new();

    public IReadOnlyList<ImportMessage> Messages => _messages;

    public int ErrorCount { get; private set; }

    public int WarningCount { get; private set; }

    public int InfoCount { get; private set; }

    /// <summary>The identifiers of the changed assets, each once, in the order they were added.</summary>
    public IReadOnlyList<string> ChangedAssets => _changedInOrder;

    public int ChangedAssetCount => _changedAssets.Count;

    public void AddMessage(ImportMessageType type, string text)
    {
        _messages.Add(new ImportMessage(type, text ?? string.Empty));
        switch (type)
        {
            case ImportMessageType.Error:
                ErrorCount++;
                break;
            case ImportMessageType.Warning:
                WarningCount++;
                break;
            default:
                InfoCount++;
                break;
        }
    }

    public void AddInfo(string text) => AddMessage(ImportMessageType.Info, text);

    public void AddWarning(string text) => AddMessage(ImportMessageType.Warning, text);

    public void AddError(string text) => AddMessage(ImportMessageType.Error, text);

    /// <summary>Records a changed asset; a blank identifier is ignored and each identifier is kept once.</summary>
    public void AddChangedAsset(string? assetIdentifier)
    {
        if (!string.IsNullOrWhiteSpace(assetIdentifier) && _changedAssets.Add(assetIdentifier))
        {
            _changedInOrder.Add(assetIdentifier);
        }
    }

    public bool HasErrors() => ErrorCount > 0;

    /// <summary>The printable report: a heading, the counts, an empty line, then every message with its type.</summary>
    public string BuildSummary()
    {
        var b = new StringBuilder();
        b.Append("=== IMPORT BALANCE REPORT ===\n");
        b.Append("Info: ").Append(InfoCount).Append('\n');
        b.Append("Warnings: ").Append(WarningCount).Append('\n');
        b.Append("Errors: ").Append(ErrorCount).Append('\n');
        b.Append("Changed Assets: ").Append(ChangedAssetCount).Append('\n');
        b.Append('\n');
        foreach (var message in _messages)
        {
            b.Append('[').Append(message.Type.ToString()).Append("] ").Append(message.Text).Append('\n');
        }

        return b.ToString();
    }
}
