/*
 * Ties the name of each form and entity template to the method that builds its node tree, and
 * registers them with the resource component. UIForms and Entities hold short names; All turns
 * these into asset names through UtilityExt.Path, forms first and then entities. RegisterAll walks
 * that sequence and hands over the factories without calling them, so no nodes are built at this
 * point. PegfallApplication calls it in its setup, before the procedures are initialised, so that
 * the templates are known by the time a procedure opens a form.
 */
using Pegfall.Engine.Core;
using Pegfall.Framework.Resources;
using Pegfall.Game.Board.Templates;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Player;
using Pegfall.Game.RedPacket.Templates;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shop.Templates;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Web;
using Pegfall.Game.Web.Templates;

namespace Pegfall.Game.Hosting;

/// <summary>
/// Every object template of the game, by asset name. A form's template is listed under its UI table
/// template name ("Assets/MainGame/Prefabs/UI/{name}"), an entity's under "Assets/MainGame/Prefabs/Entity/{name}";
/// adding one is one line in the list below.
/// </summary>
public static class TemplateCatalog
{
    /// <summary>UI form templates by their UI table template name.</summary>
    private static readonly (string Name, Func<Node> Build)[] UIForms =
    {
        ("CommonDialog", CommonDialogTemplate.Build),
        ("TipsDialog", TipsDialogTemplate.Build),
        ("ToastTips", ToastTipsTemplate.Build),
        (GameUIFormTemplate.Name, GameUIFormTemplate.Build),
        (ClaimPrizeDialogTemplate.Name, ClaimPrizeDialogTemplate.Build),
        (MultiDialogTemplate.Name, MultiDialogTemplate.Build),
        (SlotsAgainDialogTemplate.Name, SlotsAgainDialogTemplate.Build),
        (SkillDialogTemplate.Name, SkillDialogTemplate.Build),
        (NoTokenDialogTemplate.Name, NoTokenDialogTemplate.Build),
        ("WebViewUIForm", WebFormTemplates.BuildWebViewUIForm),
        ("WebViewActivity", WebFormTemplates.BuildWebViewActivity),
        ("GiftShopUIForm", WebFormTemplates.BuildGiftShopUIForm),
        (WebViewSign.TemplateName, WebFormTemplates.BuildWebViewSign),
        (WebViewPrizes.TemplateName, WebFormTemplates.BuildWebViewPrizes),
        (WebPrizesDialog.TemplateName, WebFormTemplates.BuildWebPrizesDialog),
        (WebEventsDialog.TemplateName, WebFormTemplates.BuildWebEventsDialog),
        (RedPacketPanelTemplate.Name, RedPacketPanelTemplate.Build),
        (KeyGiftDialogTemplate.Name, KeyGiftDialogTemplate.Build),
        (PacketLoginDialogTemplate.Name, PacketLoginDialogTemplate.Build),
        (GiftBoxDialogTemplate.Name, GiftBoxDialogTemplate.Build),
        (LuckyCardDialogTemplate.Name, LuckyCardDialogTemplate.Build),
        (ShopUIFormTemplate.Name, ShopUIFormTemplate.Build),
        (InputEmailDialogTemplate.Name, InputEmailDialogTemplate.Build),
        (PrizeRecordDialogTemplate.Name, PrizeRecordDialogTemplate.Build),
        (SettingDialogTemplate.Name, SettingDialogTemplate.Build),
        (RulesDialogTemplate.Name, RulesDialogTemplate.Build),
        (StarRatingDialogTemplate.Name, StarRatingDialogTemplate.Build),
        (ThemeUIFormTemplate.Name, ThemeUIFormTemplate.Build),
        (CollectionsUIFormTemplate.Name, CollectionsUIFormTemplate.Build),
        (HtmlSignPanelTemplate.Name, HtmlSignPanelTemplate.Build),
        (HtmlWherePanelTemplate.Name, HtmlWherePanelTemplate.Build),
        (HtmlRedeemPanelTemplate.Name, HtmlRedeemPanelTemplate.Build),
        (HtmlRulesPanelTemplate.Name, HtmlRulesPanelTemplate.Build),
    };

    /// <summary>Entity templates by their name under the entity folder (e.g. "Effect/fly_text").</summary>
    private static readonly (string Name, Func<Node> Build)[] Entities =
    {
        (BalloonTemplate.Name, BalloonTemplate.Build),
        (FlyTextTemplate.Name, FlyTextTemplate.Build),
        (TokenTemplates.UsdToken, TokenTemplates.BuildUsdToken),
        (TokenTemplates.CoinToken, TokenTemplates.BuildCoinToken),
        (TokenTemplates.EnergyToken, TokenTemplates.BuildEnergyToken),
        (TokenTemplates.TokenAnimUsd, TokenTemplates.BuildTokenAnimUsd),
        (TokenTemplates.TokenAnimCoin, TokenTemplates.BuildTokenAnimCoin),
        (TokenTemplates.ItemEntity, TokenTemplates.BuildItemEntity),
    };

    /// <summary>Every template as (asset name, factory).</summary>
    public static IEnumerable<(string AssetName, Func<Node> Build)> All =>
        UIForms.Select(t => (UtilityExt.Path.GetUIFormPath(t.Name), t.Build))
            .Concat(Entities.Select(t => (UtilityExt.Path.GetEntityPath(t.Name), t.Build)));

    /// <summary>
    /// Runs again at each build of the framework, because a restart brings a fresh resource
    /// component that knows none of the templates. All is a lazy query, evaluated anew by each loop
    /// over it, and the tables behind it do not change. A name should appear once within its table:
    /// two rows with the same name would give the same asset name.
    /// </summary>
    public static void RegisterAll(ResourceComponent resource)
    {
        // Tells the entity code which logic type tokens use. It is set on EntityExtension and not
        // on the resource component, so code that registers the pairs of All by itself, without
        // calling this method, would leave it unset. Repeated calls assign the same type.
        EntityExtension.TokenLogic = typeof(TokenEntity);
        foreach (var (assetName, build) in All) resource.RegisterTemplate(assetName, build);
    }
}
