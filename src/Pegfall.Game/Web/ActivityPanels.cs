using System.Globalization;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Web;

/// <summary>What the check-in and wheel panels share: the puzzle-piece bar and their toasts.</summary>
public static class ActivityPanels
{
    /// <summary>Puzzle pieces that complete the bar.</summary>
    public const int MaxPieces = 100;

    public const string ProgressFormat = "{0}/{1}";
    public const string NotEnoughPuzzles = "Please get enough puzzles First!";

    /// <summary>Shown instead of claiming or spinning while the activity login record has not arrived.</summary>
    public const string NotConnected = "Connecting to the activity server, please try again in a moment!";

    internal static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>The activity login record, once it has arrived.</summary>
    internal static HtmlLoginData? LoginData => HtmlRequest.Instance.loginData;

    /// <summary>
    /// Fills the bar by the record's pieces out of 100 with the text "n/100"; before the record has arrived the bar
    /// stays empty and shows no number.
    /// </summary>
    public static void UpdateSlider(Image slider, Label sliderValue)
    {
        var login = LoginData;
        if (login == null)
        {
            slider.FillAmount = 0f;
            sliderValue.Text = "";
            return;
        }
        slider.FillAmount = Math.Clamp(login.itemNum / MaxPieces, 0f, 1f);
        sliderValue.Text = string.Format(Invariant, ProgressFormat, login.itemNum.ToString(Invariant), MaxPieces);
    }

    /// <summary>The toast of the bar's prize before the pieces are all there.</summary>
    public static void RedeemEvent() => GF.AD.ShowToast(GF.Localization.GetLocalString(NotEnoughPuzzles));

    /// <summary>True when the login record is there; otherwise tells the player to wait and answers false.</summary>
    internal static bool EnsureLoggedIn()
    {
        if (LoginData != null) return true;
        GF.AD.ShowToast(GF.Localization.GetLocalString(NotConnected));
        return false;
    }

    /// <summary>A number the server sent as a number or as text; none when neither.</summary>
    internal static float? ReadFloat(System.Text.Json.Nodes.JsonNode? node) =>
        float.TryParse(ActivityRequest.Text(node), NumberStyles.Float, Invariant, out var value) ? value : null;

    /// <summary>A whole number the server sent as a number or as text; none when neither.</summary>
    internal static int? ReadInt(System.Text.Json.Nodes.JsonNode? node) =>
        int.TryParse(ActivityRequest.Text(node), NumberStyles.Integer, Invariant, out var value) ? value : null;

    /// <summary>The answer text of an activity request as a JSON object; none when it is not one.</summary>
    internal static System.Text.Json.Nodes.JsonObject? ReadObject(string text, string requestName) =>
        ActivityRequest.TryParse(text, requestName, out var node) ? node as System.Text.Json.Nodes.JsonObject : null;
}
