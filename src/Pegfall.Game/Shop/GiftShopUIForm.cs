using System.Text.Json.Nodes;
using Pegfall.Engine.Web;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Web;

namespace Pegfall.Game.Shop;

/// <summary>
/// The gift shop as a web page: the gift list comes from the game server as in the native shop, the page shows it
/// with the player's balances ("getUserInfo") and redeems a gift by e-mail ("tryGetGift"); its buttons open the
/// native record, information and collection screens, with the page out of their way while they are open.
/// </summary>
public sealed class GiftShopUIForm : WebViewUIForm
{
    public const string InvalidEmailText = "The email is invalid. Please re-enter.";

    /// <summary>The last gift list, as received.</summary>
    internal JsonArray? shopData;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, OnUserDataChanged);
        Refresh();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GF.Event.Unsubscribe(UserDataChangedEventArgs.EventId, OnUserDataChanged);
        base.OnClose(isShutdown, userData);
    }

    private void OnUserDataChanged(object? sender, GameEventArgs e)
    {
        if (e is UserDataChangedEventArgs { Type: UserDataType.REDEEM }) Refresh();
    }

    /// <summary>Synchronises the caught tokens, fetches the gift list and (re)loads the page with it.</summary>
    public void Refresh()
    {
        var opening = Opening;
        GF.BuiltinView.ShowLoading(false);
        GF.UserData.SyncCollectorCache(() =>
        {
            GF.UserData.RequestServerData(RequestName.PrizeShop, (code, data) =>
            {
                GF.BuiltinView.HideLoading();
                if (code != 200 || opening != Opening || !Available) return;
                shopData = data?["userAgiotageDetails"] as JsonArray ?? new JsonArray();
                LoadWeb(WebViewType.URL, GiftPageUrl());
            }, null, true);
        }, _ => GF.BuiltinView.HideLoading());
    }

    /// <summary>The configuration's "GiftUrl", decrypted; a page of the game server's own pages is taken from the server the game talks to.</summary>
    public static string GiftPageUrl()
    {
        var url = UtilityExt.DES.Decrypt(GF.Config.GetString("GiftUrl", ""), Const.DES_KEY);
        return PageAddress.OnGameServer(url, Const.ServerAddress);
    }

    public override void OnMessageReceived(IWebView webView, WebViewMessage message)
    {
        base.OnMessageReceived(webView, message);
        var args = WebBridge.ReadParam(message);
        Log.Info("OnMessageReceived:{0}, args:{1}", message.Path, args?.ToJsonString() ?? "null");
        switch (message.Path)
        {
            case "getUserInfo":
                AnswerUserInfo();
                break;
            case "tryGetGift":
                if (Read(args, "giftId") is { } giftId && Read(args, "email") is { } email) GetGift(giftId, email);
                break;
            case "onClickButton":
                if (Read(args, "btId") is { } btId) OnButtonClick(this, btId);
                break;
        }
    }

    private static string? Read(JsonObject? args, string name) =>
        args != null && args.TryGetPropertyValue(name, out var v) && v != null ? ActivityRequest.Text(v) : null;

    private void AnswerUserInfo()
    {
        var user = GF.UserData;
        var info = new JsonObject
        {
            ["tokens"] = user.USD,
            ["coins"] = user.COINS,
            ["items"] = user.ITEMS.Count,
            ["shop_data"] = shopData?.DeepClone(),
        };
        WebView?.EvaluateJavaScript(WebBridge.AnswerScript("getUserInfo", info.ToJsonString(ActivityRequest.TextJson)),
            result => Log.Info("getUserInfo --> {0} {1}", result.ResultCode, result.Data));
    }

    /// <summary>Redeems <paramref name="giftId"/> for <paramref name="email"/>; the page sees the outcome at its next "getUserInfo".</summary>
    public void GetGift(string giftId, string email)
    {
        if (!UtilityExt.IsEmail(email))
        {
            GF.AD.ShowToast(InvalidEmailText);
            return;
        }
        GF.BuiltinView.ShowLoading(false);
        GF.UserData.RequestServerData(RequestName.PrizeShop, (code, data) =>
        {
            GF.BuiltinView.HideLoading();
            if (code != 200) return;
            Log.Info(data?.ToJsonString() ?? "null");
            if (data?["user"] is JsonObject user)
            {
                if (ActivityRequest.Text(user["goldCoins"]) is { } coins && long.TryParse(coins, out var c)) GF.UserData.COINS = c;
                if (ActivityRequest.Text(user["money"]) is { } money && int.TryParse(money, out var m)) GF.UserData.USD = m;
            }
            GF.UserData.FireUserDataChanged(UserDataType.REDEEM, null, null);
        }, new Dictionary<string, object?> { ["agiotageId"] = giftId, ["email"] = email }, true);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        // The page is drawn above every form, so it steps aside while a native screen is open over it.
        var parms = new Dictionary<string, object?>
        {
            [Const.UIParmKeys.OnShow] = (Action)HideWebView,
            [Const.UIParmKeys.OnHide] = (Action)ShowWebView,
            [Const.UIParmKeys.EscapeClose] = true,
        };
        switch (bt_tag)
        {
            case "RECORD":
                OpenIfExists(UIViews.PrizeRecordDialog, () => GF.UI.ShowDialog(UIViews.PrizeRecordDialog, parms));
                break;
            case "INFO":
                OpenIfExists(UIViews.TipsDialog, () => GF.UI.ShowDialog(UIViews.TipsDialog, parms));
                break;
            case "collectionBt":
                OpenIfExists(UIViews.CollectionsUIForm, () => GF.UI.ShowUIForm(UIViews.CollectionsUIForm, parms));
                break;
        }
    }

    private static void OpenIfExists(UIViews view, Func<int> open)
    {
        var asset = GF.UI.GetUIFormAssetName(view);
        if (string.IsNullOrEmpty(asset) || !GF.Resource.HasTemplate(asset))
        {
            Log.Warning("{0} is not available yet; the gift shop opens nothing.", view);
            return;
        }
        open();
    }
}
