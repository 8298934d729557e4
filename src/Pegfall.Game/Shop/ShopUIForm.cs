using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Events;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Web;

namespace Pegfall.Game.Shop;

/// <summary>
/// The token shop: one card per gift of the server's list with a bar toward its goal. A card whose goal is reached
/// opens the e-mail entry; one short of it says how much is missing. It refreshes on opening and after every
/// redemption, with the collector caches synchronised first so the server's balances are up to date.
/// </summary>
public sealed class ShopUIForm : UIFormBase
{
    public const string RecordTag = "RECORD";
    public const string InfoTag = "INFO";
    public const string InfoButtonName = "InfoBt";
    public const string RedeemPillName = "RedeemPill";
    public const string ProgressFormat = "{0}<color=yellow>/{1}</color>";
    public const string RedeemedText = "Redeemed";
    public const string SorryTitle = "SORRY";
    public const string CollectionMessage = "Please finish the task first.";
    public const string CoinsMessage = "You need <sprite=1>{0} more tokens are required to redeem a gift.";
    public const string UsdMessage = "You need <sprite=0>{0:N2} more tokens are required to redeem a gift.";
    public const string NotEnoughToken = "Please get enough token first!";

    /// <summary>The last gift list the server sent.</summary>
    internal JsonArray? shopData;

    internal ScrollView list_view = null!;

    /// <summary>The card template, kept hidden; <see cref="newCard"/> builds a copy of it.</summary>
    internal Node item_temp = null!;

    internal Func<Node> newCard = null!;

    /// <summary>Card backgrounds by gift type − 1.</summary>
    internal CardStyle[] card_bg_imgs = Array.Empty<CardStyle>();

    /// <summary>Lays the shown cards out in the list's content.</summary>
    internal Action<Node, int> layoutCards = static (_, _) => { };

    private EventHandler<GameEventArgs>? _onDataChanged;

    /// <summary>A card's background and the icon of its gift kind.</summary>
    public readonly record struct CardStyle(Color Top, Color Bottom, IconKind Icon);

    /// <summary>Cards shown now, in list order.</summary>
    public IEnumerable<Node> ShownCards => ListContent.Children.Where(c => c.Active);

    private Node ListContent => list_view.Content!;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        item_temp.Active = false;
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        _onDataChanged ??= OnDataChanged;
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, _onDataChanged);
        list_view.VerticalNormalizedPosition = 1f;
        RefreshShop();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        if (_onDataChanged != null) GF.Event.Unsubscribe(UserDataChangedEventArgs.EventId, _onDataChanged);
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        switch (bt_tag)
        {
            case RecordTag:
                GF.UI.ShowDialog(UIViews.PrizeRecordDialog);
                break;
            case InfoTag:
                GF.UI.ShowDialog(UIViews.TipsDialog);
                break;
        }
    }

    /// <summary>For a redeem button of the template: the player is told to earn more first.</summary>
    public void ShowRedeem() => GF.AD.ShowToast(GF.Localization.GetLocalString(NotEnoughToken));

    public void OpenCollectionUIForm() => GF.UI.ShowUIForm(UIViews.CollectionsUIForm);

    private void OnDataChanged(object? sender, GameEventArgs e)
    {
        if (e is UserDataChangedEventArgs { Type: UserDataType.REDEEM }) RefreshShop();
    }

    /// <summary>Busy overlay (it gives up after 15 s), collector sync, then the gift list.</summary>
    public void RefreshShop()
    {
        var loading = HtmlRequest.Instance;
        loading.ShowOutTimeLoading();
        var serial = SerialId;
        GF.UserData.SyncCollectorCache(
            () => GF.UserData.RequestServerData(RequestName.PrizeShop, (code, data) =>
            {
                loading.CloseLoading();
                // An answer for a shop that has closed (or opened again since) builds nothing.
                if (code != 200 || !Available || SerialId != serial) return;
                if (data?["userAgiotageDetails"] is not JsonArray list) return;
                shopData = list;
                InitUI();
            }, null, true),
            _ => loading.CloseLoading());
    }

    /// <summary>One card per gift, reusing the cards built before; the ones left over are hidden.</summary>
    internal void InitUI()
    {
        var records = Records();
        for (var i = 0; i < records.Count; i++)
        {
            Node card;
            if (i < ListContent.ChildCount)
            {
                card = ListContent.GetChild(i);
            }
            else
            {
                card = newCard();
                card.SetParent(ListContent);
            }
            card.Active = true;
            ShowCard(card, i, records[i]);
        }
        for (var i = records.Count; i < ListContent.ChildCount; i++) ListContent.GetChild(i).Active = false;
        layoutCards(ListContent, records.Count);
    }

    private void ShowCard(Node card, int index, GiftRecord record)
    {
        var button = card.GetComponent<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() =>
        {
            GF.Sound.PlayEffect(ClickSound);
            OnShopItemClick(index);
        });
        if (record.Type >= 1 && record.Type <= card_bg_imgs.Length && card.GetComponent<Image>() is { } bg)
        {
            var style = card_bg_imgs[record.Type - 1];
            bg.Color = style.Top;
            bg.GradientBottom = style.Bottom;
            if (card.FindDescendant("Icon")?.GetComponent<IconImage>() is { } icon) icon.Kind = style.Icon;
        }
        if (card.FindDescendant("Title")?.GetComponent<TextGraphic>() is { } title) title.Text = record.Describe;

        button.Interactable = !record.IsRedeemed;
        // A redeemed gift offers nothing more to press.
        if (card.FindDescendant(RedeemPillName) is { } pill) pill.Active = !record.IsRedeemed;

        if (card.FindDescendant(InfoButtonName) is { } info)
        {
            info.Active = record.Type == GiftRecord.TypeCollection;
            if (info.GetComponent<Button>() is { } infoButton)
            {
                infoButton.OnClick.RemoveAllListeners();
                if (record.Type == GiftRecord.TypeCollection)
                    infoButton.OnClick.AddListener(() =>
                    {
                        GF.Sound.PlayEffect(ClickSound);
                        OpenCollectionUIForm();
                    });
            }
        }

        var slider = card.GetComponentInChildren<Slider>(includeInactive: true);
        if (slider == null) return;
        var (have, goal) = record.Progress(GF.UserData);
        slider.SetValueWithoutNotify(goal > 0 ? (float)((double)have / goal) : 0f);
        if (slider.Node.GetComponentInChildren<TextGraphic>(includeInactive: true) is { } text)
            text.Text = record.IsRedeemed ? GF.Localization.GetLocalString(RedeemedText) : ProgressText(record.Type, have, goal);
    }

    /// <summary>The bar's text: dollars as plain decimals (12.5), coins and chips as whole numbers.</summary>
    public static string ProgressText(int type, long have, long goal)
    {
        if (type == GiftRecord.TypeUsd)
            return string.Format(CultureInfo.InvariantCulture, ProgressFormat, have / 100.0, goal / 100.0);
        return string.Format(CultureInfo.InvariantCulture, ProgressFormat, have, goal);
    }

    /// <summary>A reached goal opens the e-mail entry; otherwise "SORRY" says what is missing. A redeemed gift does nothing.</summary>
    public void OnShopItemClick(int index)
    {
        var records = Records();
        if (index < 0 || index >= records.Count) return;
        var record = records[index];
        if (record.IsRedeemed) return;
        var (have, goal) = record.Progress(GF.UserData);
        if (goal - have < 1)
        {
            GF.UI.ShowDialog(UIViews.InputEmailDialog, new Dictionary<string, object?> { [InputEmailDialog.PrizeDataKey] = record.Json });
            return;
        }
        GF.UI.ShowDialog(UIViews.CommonDialog, new Dictionary<string, object?>
        {
            [CommonDialog.TitleKey] = GF.Localization.GetLocalString(SorryTitle),
            [CommonDialog.ContentKey] = MissingMessage(record.Type, have, goal),
        });
    }

    public static string MissingMessage(int type, long have, long goal) => type switch
    {
        GiftRecord.TypeCollection => GF.Localization.GetLocalString(CollectionMessage),
        GiftRecord.TypeCoins => string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(CoinsMessage), goal - have),
        GiftRecord.TypeUsd => string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(UsdMessage), (goal - have) / 100.0),
        _ => "",
    };

    private List<GiftRecord> Records() =>
        shopData?.OfType<JsonObject>().Select(o => new GiftRecord(o)).ToList() ?? new List<GiftRecord>();
}
