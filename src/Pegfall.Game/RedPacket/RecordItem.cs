using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.RedPacket;

/// <summary>
/// One row of the red packet panel's lists: a history step ("name", "time", "amount") or a text line ("value").
/// A text the template has not set is found by its child's name the first time it is needed.
/// </summary>
public sealed class RecordItem : Component
{
    internal TextGraphic? name;
    internal TextGraphic? time;
    internal TextGraphic? amount;
    internal TextGraphic? value;

    /// <summary>Fills a history row; an unknown kind keeps the name the row had.</summary>
    public void OnStart(HistoryRecordInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        var kind = KindName(info.addType);
        if (kind != null && Find(ref name, "name") is { } n) n.Text = kind;
        if (Find(ref time, "time") is { } t) t.Text = info.changeTime;
        if (Find(ref amount, "amount") is { } a) a.Text = string.Format(CultureInfo.InvariantCulture, "{0}%", info.progress);
    }

    /// <summary>Fills a text line.</summary>
    public void OnStart(string text)
    {
        if (Find(ref value, "value") is { } v) v.Text = text ?? "";
    }

    /// <summary>The row name of a kind of progress, or null for a kind the game does not know.</summary>
    public static string? KindName(string? addType) => addType switch
    {
        "0" => "Sign in",
        "1" => "Keys",
        "2" => "Ads",
        _ => null,
    };

    private TextGraphic? Find(ref TextGraphic? field, string child) =>
        field ??= Node.FindDescendant(child)?.GetComponent<TextGraphic>();
}
