/*
 * Opens a form or dialog by name with sample data, so it can be looked at without playing up to
 * it. Open asks Find for an action, puts a backdrop under the runtime's root where one is needed,
 * then runs the action. Find looks in Entries for plain names and in EntriesWithArgument for a
 * name followed by a colon and an argument. Names and IsKnown consult the tables without opening
 * anything. Opening goes through GF, so the framework must be bound first, as PegfallApplication
 * does in its setup before it initialises the procedures.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Framework.Logging;
using Pegfall.Game.Ads;
using Pegfall.Game.Board;
using Pegfall.Game.Dialogs;
using Pegfall.Game.RedPacket;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Web;
using Pegfall.Game.Shop;

namespace Pegfall.Game.Hosting;

/// <summary>
/// Forms and dialogs that can be opened on their own by name (<c>--gallery NAME</c>) with sample parameters,
/// to look at them: every sample of the desktop build is listed here. Adding one is one line in <see cref="Entries"/>;
/// a sample that takes an argument (<c>--gallery NAME:ARGUMENT</c>) is a line in <see cref="EntriesWithArgument"/>.
/// </summary>
public static class Gallery
{
    /// <summary>The loading view, which is not a UI form.</summary>
    public const string LoadingView = "LoadingView";

    public const string SampleTitle = "DAILY BONUS";

    /// <summary>
    /// Holds a colour tag, an inline sprite and a line break, so one sample shows all three in the
    /// dialog's body text.
    /// </summary>
    public const string SampleContent = "You won <color=#FFC83D>500</color> <sprite=1> coins today!\nCome back tomorrow for more.";

    public const string SampleToast = "Tokens fall from wherever you hold the board. Light all nine bulbs to spin the slot machine " +
        "and win coins, dollars and energy. Come back every day for your check-in bonus!";

    /// <summary>
    /// Keys ignore case, and a second line with the same key would silently replace the first,
    /// because the indexer form of the initialiser overwrites. The actions run only when Open
    /// invokes them, so building this table shows nothing. The stress and worst-case samples are
    /// listed here with a null argument and again in EntriesWithArgument, which makes the argument
    /// optional for them.
    /// </summary>
    private static readonly Dictionary<string, Action> Entries = new(StringComparer.OrdinalIgnoreCase)
    {
        [nameof(UIViews.CommonDialog)] = () => GF.UI.ShowDialog(UIViews.CommonDialog, CommonDialogSample()),
        [nameof(UIViews.TipsDialog)] = () => GF.UI.ShowDialog(UIViews.TipsDialog),
        // Long enough to look at; a real toast stays two seconds.
        [nameof(UIViews.ToastTips)] = () => GF.UI.ShowToast(SampleToast, 30f),
        [LoadingView] = ShowLoadingView,
        [nameof(UIViews.GameUIForm)] = GameUIForm.OpenGallerySample,
        [GameUIForm.ShowcaseGalleryName] = GameUIForm.OpenShowcase,
        [GameUIForm.StressGalleryName] = () => GameUIForm.OpenStress(null),
        [GameUIForm.WorstCaseGalleryName] = () => GameUIForm.OpenWorstCase(null),
        [nameof(UIViews.ClaimPrizeDialog)] = () => DialogGallery.ClaimPrize(video: false),
        [nameof(UIViews.ClaimPrizeDialog) + DialogGallery.VideoSuffix] = () => DialogGallery.ClaimPrize(video: true),
        [nameof(UIViews.MultiDialog)] = () => DialogGallery.Multi(video: false),
        [nameof(UIViews.MultiDialog) + DialogGallery.VideoSuffix] = () => DialogGallery.Multi(video: true),
        [nameof(UIViews.MultiDialog) + DialogGallery.RollingSuffix] = () => DialogGallery.Multi(video: false, rolling: true),
        [nameof(UIViews.SlotsAgainDialog)] = () => DialogGallery.SlotsAgain(video: false),
        [nameof(UIViews.SlotsAgainDialog) + DialogGallery.VideoSuffix] = () => DialogGallery.SlotsAgain(video: true),
        [nameof(UIViews.SkillDialog)] = () => DialogGallery.Skill(video: false),
        [nameof(UIViews.SkillDialog) + DialogGallery.VideoSuffix] = () => DialogGallery.Skill(video: true),
        [nameof(UIViews.NoTokenDialog)] = () => DialogGallery.NoToken(video: false),
        [nameof(UIViews.NoTokenDialog) + DialogGallery.VideoSuffix] = () => DialogGallery.NoToken(video: true),
        [nameof(UIViews.GiftBoxDialog)] = () => DialogGallery.GiftBox(video: false),
        [nameof(UIViews.GiftBoxDialog) + DialogGallery.VideoSuffix] = () => DialogGallery.GiftBox(video: true),
        [nameof(UIViews.SettingDialog)] = () => GF.UI.ShowDialog(UIViews.SettingDialog),
        [nameof(UIViews.RulesDialog)] = () => GF.UI.ShowDialog(UIViews.RulesDialog),
        [nameof(UIViews.StarRateDialog)] = () => GF.UI.ShowDialog(UIViews.StarRateDialog),
        [nameof(UIViews.ThemeUIForm)] = () => GF.UI.ShowUIForm(UIViews.ThemeUIForm),
        [nameof(UIViews.InputEmailDialog)] = () => GF.UI.ShowDialog(UIViews.InputEmailDialog, new Dictionary<string, object?>
        {
            [InputEmailDialog.PrizeDataKey] = new System.Text.Json.Nodes.JsonObject { ["acfgId"] = "gift_usd_10", ["type"] = 1, ["rules"] = 10, ["finishStatus"] = "0", ["describe"] = "$10 gift card" },
        }),
        [nameof(UIViews.RedPacketPanel)] = RedPacketGallery.Panel,
        [nameof(UIViews.KeyGiftDialog)] = () => RedPacketGallery.KeyGift(first: true),
        [nameof(UIViews.KeyGiftDialog) + RedPacketGallery.LaterSuffix] = () => RedPacketGallery.KeyGift(first: false),
        [nameof(UIViews.PacketLoginDialog)] = RedPacketGallery.Login,
        [AdGallery.RewardedName] = AdGallery.ShowRewardedSample,
        [AdGallery.InterstitialName] = AdGallery.ShowInterstitialSample,
        [nameof(UIViews.HtmlRedeemPanel)] = () => ActivityGallery.Redeem(confirm: false),
        [nameof(UIViews.HtmlRedeemPanel) + ActivityGallery.ConfirmSuffix] = () => ActivityGallery.Redeem(confirm: true),
        [nameof(UIViews.HtmlRulesPanel)] = HtmlRequest.ShowRulesPanel,
        ["TipsBox"] = () => GF.BuiltinView.ShowTips("Network Error", "Connection refused (127.0.0.1:5000).\nCheck your network and try again.", "Reconnect", "Exit", () => { }, () => { }),
    };

    /// <summary>Samples that take an argument after the name and a colon, e.g. "BoardStress:500" (tokens kept live).</summary>
    private static readonly Dictionary<string, Action<string>> EntriesWithArgument = new(StringComparer.OrdinalIgnoreCase)
    {
        [GameUIForm.StressGalleryName] = tokens => GameUIForm.OpenStress(tokens),
        [GameUIForm.WorstCaseGalleryName] = tokens => GameUIForm.OpenWorstCase(tokens),
    };

    /// <summary>
    /// Reads Entries only. A sample listed solely in EntriesWithArgument would open but be missing
    /// here and in the error text of Open, so give such a sample a plain entry too.
    /// </summary>
    public static IEnumerable<string> Names => Entries.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// Accepts the "NAME:ARGUMENT" form as well, but checks just the name part: whether the
    /// argument makes sense is left to the sample.
    /// </summary>
    public static bool IsKnown(string name) => Find(name) != null;

    /// <summary>Opens the named sample; false (with an error naming the known ones) for an unknown name.</summary>
    public static bool Open(string name)
    {
        // The action is looked up before anything is added to the scene, so an unknown name leaves
        // the scene untouched.
        if (Find(name) is not { } open)
        {
            Log.Error("Unknown gallery name '{0}'. Known names: {1}.", name, string.Join(", ", Names));
            return false;
        }
        // Cuts "BoardStress:500" down to "BoardStress" for the comparison below. The argument is
        // not lost, since Find has already captured it in the action.
        name = name.Split(':', 2)[0];
        // A board-like backdrop, so a dialog is judged where the player meets it, not on black.
        if (!string.Equals(name, LoadingView, StringComparison.OrdinalIgnoreCase) && GF.Runtime.Root.FindChild(StageName) == null)
            GF.Runtime.Root.AddChild(BuildStage());
        // True means that an entry was found and its action returned; an exception from the action
        // passes to the caller.
        open();
        return true;
    }

    // "NAME" or, for a sample that takes one, "NAME:ARGUMENT".
    private static Action? Find(string name)
    {
        // The whole name is tried first, so a plain entry wins over splitting at the colon.
        if (Entries.TryGetValue(name, out var open)) return open;
        var colon = name.IndexOf(':', StringComparison.Ordinal);
        // Above zero rules out both a missing colon (-1) and an empty name such as ":500" (0).
        if (colon > 0 && EntriesWithArgument.TryGetValue(name[..colon], out var withArgument))
        {
            // Everything after the first colon belongs to the argument: "NAME:a:b" passes "a:b",
            // and "NAME:" passes an empty string, not null.
            var argument = name[(colon + 1)..];
            return () => withArgument(argument);
        }
        return null;
    }

    /// <summary>
    /// Open searches the root for this name to avoid adding a second stage, and BuildStage creates
    /// the node under it, so the two must keep sharing the constant.
    /// </summary>
    public const string StageName = "GalleryStage";

    /// <summary>Night sky, stars and rows of gold pegs behind the forms; it draws under everything and takes no pointer.</summary>
    public static Node BuildStage()
    {
        var root = UiLayout.CreateDesignRoot(StageName);
        // Gives the stage a sorting order of its own; the -1000 on the next line is what keeps it
        // beneath the forms, whatever order they are added in.
        root.OverrideSorting = true;
        root.SortingOrder = -1000;
        var sky = UiLayout.AddChild(root, "Sky", root.Size);
        sky.AddComponent(new Image(ShellStyle.NightBlue) { GradientBottom = ShellStyle.Purple, RaycastTarget = false });
        // This is the runtime's own generator, not a private one. The 60 stars make three calls
        // each, so building the stage advances it by 180 calls for whoever uses it next.
        var random = GF.Runtime.Random;
        for (var i = 0; i < 60; i++)
        {
            var star = UiLayout.AddChild(root, "Star", new Vector2(4, 4), new Vector2(random.Range(-350, 350), random.Range(-630, 630)));
            star.AddComponent(new Image(new Color(1f, 1f, 1f, random.Range(0.25f, 0.75f))) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        }
        // Nine rows go down from y = 420 in steps of 95 to -340.
        for (var row = 0; row < 9; row++)
        {
            var y = 420 - row * 95;
            // Odd rows shift by half the spacing of 80, which staggers the pegs.
            var offset = row % 2 == 0 ? 0 : 40;
            // Even rows run from -320 to 320 with nine pegs; odd rows run from -280 to 280 with
            // eight, as the next would be at 360. That makes 77 pegs in all.
            for (var x = -320 + offset; x <= 320; x += 80)
            {
                var peg = UiLayout.AddChild(root, "Peg", new Vector2(22, 22), new Vector2(x, y));
                peg.AddComponent(new Image(ShellStyle.GoldLight) { Shape = ImageShape.Ellipse, GradientBottom = ShellStyle.GoldDark, ShadowColor = ShellStyle.Shadow, ShadowOffset = new Vector2(0, -4), RaycastTarget = false });
            }
        }
        return root;
    }

    /// <summary>
    /// Returns a new dictionary on each call, so one caller's changes do not reach another. The
    /// casts fix the stored delegates as Action, since the value type object? names no delegate
    /// type. Both buttons merely write to the log.
    /// </summary>
    public static Dictionary<string, object?> CommonDialogSample() => new()
    {
        [CommonDialog.TitleKey] = SampleTitle,
        [CommonDialog.ContentKey] = SampleContent,
        [CommonDialog.PositiveActionKey] = (Action)(() => Log.Info("Gallery: positive button")),
        [CommonDialog.NegativeActionKey] = (Action)(() => Log.Info("Gallery: negative button")),
    };

    /// <summary>
    /// Shows the view first and then sets its progress to a fixed 0.62; nothing here moves it on,
    /// so the bar can be studied part-way.
    /// </summary>
    private static void ShowLoadingView()
    {
        GF.BuiltinView.Show(false, null);
        GF.BuiltinView.SetProgress(0.62f, false);
    }
}
