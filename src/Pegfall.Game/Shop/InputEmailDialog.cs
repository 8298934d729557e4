using System.Globalization;
using System.Text.Json.Nodes;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shop;

/// <summary>
/// The e-mail entry of a redemption: the address typed twice, sent with the gift's id. The server's new balances are
/// applied and the redemption announced (which refreshes the shops); a refusal leaves the dialog open.
/// </summary>
public sealed class InputEmailDialog : UIFormBase
{
    public const string PrizeDataKey = "prize_data";
    public const string RedeemTag = "REDEEM";
    public const string InvalidEmail = "The email is invalid. Please re-enter.";

    /// <summary>[0] the address, [1] its repetition.</summary>
    internal InputField[] inputBoxArr = Array.Empty<InputField>();

    /// <summary>Names the gift being redeemed.</summary>
    internal TextGraphic? giftText;

    internal JsonObject? prizeData;

    private bool _sending;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        foreach (var field in inputBoxArr) field.OnSubmit.AddListener(_ => ClickUIButton(RedeemTag));
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        prizeData = GetParm(PrizeDataKey) as JsonObject;
        _sending = false;
        foreach (var field in inputBoxArr) field.SetTextWithoutNotify("");
        if (giftText != null) giftText.Text = prizeData == null ? "" : new GiftRecord(prizeData).Describe;
        // The player can type the address straight away.
        if (inputBoxArr.Length > 0) inputBoxArr[0].Focus();
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (bt_tag == RedeemTag) Redeem();
    }

    /// <summary>Both fields must hold the same text, exactly, and that text must be an e-mail address.</summary>
    public static bool IsValidInput(string first, string second) => first == second && UtilityExt.IsEmail(first);

    private void Redeem()
    {
        if (_sending || prizeData == null || inputBoxArr.Length < 2) return;
        var email = inputBoxArr[0].Text;
        if (!IsValidInput(email, inputBoxArr[1].Text))
        {
            GF.AD.ShowToast(GF.Localization.GetLocalString(InvalidEmail));
            return;
        }
        _sending = true;
        var record = prizeData;
        var serial = SerialId;
        GF.BuiltinView.ShowLoading(false);
        GF.UserData.RequestServerData(RequestName.PrizeShop, (code, data) =>
        {
            GF.BuiltinView.HideLoading();
            _sending = false;
            if (code != 200) return;
            if (data?["user"] is JsonObject user) ApplyBalances(GF.UserData, user);
            GF.UserData.FireUserDataChanged(UserDataType.REDEEM, null, record);
            if (Available && SerialId == serial) OnClickClose();
        }, new Dictionary<string, object?>
        {
            ["agiotageId"] = new GiftRecord(record).Id,
            ["email"] = email,
        }, true);
    }

    /// <summary>"goldCoins" and "money" (cents) of the server's answer, each applied when it reads as a number.</summary>
    internal static void ApplyBalances(UserDataComponent data, JsonObject user)
    {
        if (long.TryParse(Text(user["goldCoins"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins)) data.COINS = coins;
        if (int.TryParse(Text(user["money"]), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cents)) data.USD = cents;
    }

    private static string Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue(out string? s) ? s ?? "" : node?.ToJsonString() ?? "";
}
