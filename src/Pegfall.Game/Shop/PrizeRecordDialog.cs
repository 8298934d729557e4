using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shop;

/// <summary>
/// The player's redemptions, newest first, loaded from the server every time the dialog opens: one row per
/// redemption (what it cost, the amount, its status and when, and why when it was refused), rows reused, a line of its own when there are none.
/// </summary>
public sealed class PrizeRecordDialog : UIFormBase
{
    public const string EmptyText = "No redemptions yet";
    public const string CostFormat = "<sprite={0}>";
    public const string UsdAmountFormat = "${0}";


    /// <summary>Inline sprite of a collection (the gift), where the cost type would name the energy icon.</summary>
    public const int CollectionSprite = 4;

    internal ScrollView listView = null!;

    /// <summary>The row template, kept hidden; <see cref="newRow"/> builds a copy of it.</summary>
    internal Node itemTemp = null!;

    internal Func<Node> newRow = null!;

    internal Action<Node, int> layoutRows = static (_, _) => { };

    /// <summary>Shown when the history is empty.</summary>
    internal Node emptyLine = null!;

    /// <summary>Whether the last load has been answered (rows or the empty line are showing).</summary>
    public bool IsLoaded { get; private set; }

    public IEnumerable<Node> ShownRows => listView.Content!.Children.Where(c => c.Active);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        itemTemp.Active = false;
        emptyLine.Active = false;
        IsLoaded = false;
        foreach (var row in listView.Content!.Children) row.Active = false;
        listView.VerticalNormalizedPosition = 1f;
        LoadList();
    }

    /// <summary>Busy overlay, the history request, then the rows (only while this opening of the dialog lasts).</summary>
    public void LoadList()
    {
        var serial = SerialId;
        GF.BuiltinView.ShowLoading(false);
        GF.UserData.RequestServerData(RequestName.RedeemHistory, (code, data) =>
        {
            GF.BuiltinView.HideLoading();
            if (code != 200 || !Available || SerialId != serial) return;
            Fill(data as JsonArray ?? new JsonArray());
        }, null, true);
    }

    private void Fill(JsonArray list)
    {
        var content = listView.Content!;
        var records = list.OfType<JsonObject>().ToList();
        for (var i = 0; i < records.Count; i++)
        {
            Node row;
            if (i < content.ChildCount)
            {
                row = content.GetChild(i);
            }
            else
            {
                row = newRow();
                row.SetParent(content);
            }
            row.Active = true;
            ShowRow(row, records[i]);
        }
        for (var i = records.Count; i < content.ChildCount; i++) content.GetChild(i).Active = false;
        layoutRows(content, records.Count);
        emptyLine.Active = records.Count == 0;
        IsLoaded = true;
    }

    private static void ShowRow(Node row, JsonObject record)
    {
        var texts = row.GetComponentsInChildren<RichLabel>(includeInactive: true);
        var costType = int.TryParse(Text(record["cost_type"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var t) ? t : 0;
        var amount = Text(record["amount"]);
        if (texts.Count > 0) texts[0].Text = string.Format(CultureInfo.InvariantCulture, CostFormat, costType == GiftRecord.TypeCollection ? CollectionSprite : costType - 1);
        if (texts.Count > 1) texts[1].Text = AmountText(costType, amount);
        if (texts.Count > 2) texts[2].Text = GF.Localization.GetLocalString(Text(record["status"]));
        if (texts.Count > 3) texts[3].Text = Text(record["time"]);
        if (texts.Count > 4) texts[4].Text = ReasonText(Text(record["reason"]));
    }

    /// <summary>Why a redemption was refused, as the server gives it; its angle brackets dropped, as it is plain text, not markup.</summary>
    public static string ReasonText(string reason) =>
        reason.Replace("<", "", StringComparison.Ordinal).Replace(">", "", StringComparison.Ordinal).Trim();

    /// <summary>Dollars with their sign; coins as a whole number; a collection by name.</summary>
    public static string AmountText(int costType, string amount) => costType switch
    {
        GiftRecord.TypeUsd => string.Format(CultureInfo.InvariantCulture, UsdAmountFormat, amount),
        GiftRecord.TypeCoins when double.TryParse(amount, NumberStyles.Float, CultureInfo.InvariantCulture, out var coins) =>
            UtilityExt.Valuer.RoundToInt(coins).ToString("N0", CultureInfo.InvariantCulture),
        GiftRecord.TypeCollection => GF.Localization.GetLocalString("Collection"),
        _ => amount,
    };

    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : node?.ToJsonString() ?? "";
}
