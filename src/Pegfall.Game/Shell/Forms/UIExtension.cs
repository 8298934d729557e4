using Pegfall.Engine.Core;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Resources;
using Pegfall.Framework.UI;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.DataTables;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shell.Forms;

/// <summary>How the game opens, closes and finds its forms by <see cref="UIViews"/> id, and loads sprites.</summary>
public static class UIExtension
{
    /// <summary>
    /// Opens the form of <paramref name="viewId"/> as its UI table row says, with "escape_close" false, the row's
    /// "sort_order" and "anim_style" 0 added when absent. Returns the serial id, or −1 when the id has no row or
    /// its template is still loading.
    /// </summary>
    public static int ShowUIForm(this UIComponent uiComponent, UIViews viewId, Dictionary<string, object?>? parms = null)
    {
        var row = GF.DataTable?.GetDataTable<UITable>()?.GetDataRow((int)viewId);
        if (row == null)
        {
            Log.Error("UI表不存在id:{0}", (int)viewId);
            return -1;
        }
        var assetName = UtilityExt.Path.GetUIFormPath(row.UIPrefab);
        if (uiComponent.IsLoadingUIForm(assetName)) return -1;
        parms ??= new Dictionary<string, object?>();
        parms.TryAdd(Const.UIParmKeys.EscapeClose, false);
        parms.TryAdd(Const.UIParmKeys.SortOrder, row.SortOrder);
        parms.TryAdd(Const.UIParmKeys.AnimStyle, 0);
        return uiComponent.OpenUIForm(assetName, row.UIGroup, row.PauseCoveredUI, parms);
    }

    /// <summary>As <see cref="ShowUIForm"/>, fading in ("anim_style" 1) unless the opener says otherwise.</summary>
    public static int ShowDialog(this UIComponent uiComponent, UIViews viewId, Dictionary<string, object?>? parms = null)
    {
        parms ??= new Dictionary<string, object?>();
        parms.TryAdd(Const.UIParmKeys.EscapeClose, false);
        parms.TryAdd(Const.UIParmKeys.AnimStyle, 1);
        return uiComponent.ShowUIForm(viewId, parms);
    }

    /// <summary>Closes the open form with <paramref name="serialId"/>, through its close fade when <paramref name="anim"/>.</summary>
    public static void HideUIForm(this UIComponent uiComponent, int serialId, bool anim = false)
    {
        var form = uiComponent.GetUIForm(serialId);
        if (form == null) return;
        if (anim && form.Logic is UIFormBase logic)
        {
            logic.CloseUIAnim(null);
            return;
        }
        uiComponent.CloseUIForm(form);
    }

    public static void HideUIForm(this UIComponent uiComponent, UIFormLogic form, bool anim = false)
    {
        if (form?.UIForm == null) return;
        uiComponent.HideUIForm(form.SerialId, anim);
    }

    /// <summary>A form of the view's template is open.</summary>
    public static bool HasUIForm(this UIComponent uiComponent, UIViews view)
    {
        var assetName = uiComponent.GetUIFormAssetName(view);
        return !string.IsNullOrEmpty(assetName) && uiComponent.HasUIForm(assetName);
    }

    /// <summary>The view's template is being loaded.</summary>
    public static bool IsLoadingUIForm(this UIComponent uiComponent, UIViews view)
    {
        var assetName = uiComponent.GetUIFormAssetName(view);
        return !string.IsNullOrEmpty(assetName) && uiComponent.IsLoadingUIForm(assetName);
    }

    /// <summary>The view's asset name; empty (with a warning when the UI table is not loaded) when unknown.</summary>
    public static string GetUIFormAssetName(this UIComponent uiComponent, UIViews view)
    {
        var table = GF.DataTable?.GetDataTable<UITable>();
        if (table == null)
        {
            Log.Warning("GetUIFormAssetName is empty.");
            return "";
        }
        var row = table.GetDataRow((int)view);
        return row == null ? "" : UtilityExt.Path.GetUIFormPath(row.UIPrefab);
    }

    /// <summary>Shows a short message that closes itself after <paramref name="duration"/> seconds.</summary>
    public static void ShowToast(this UIComponent uiComponent, string? content, float duration = ToastTips.DefaultDuration)
    {
        if (string.IsNullOrEmpty(content)) return;
        uiComponent.ShowDialog(UIViews.ToastTips, new Dictionary<string, object?>
        {
            [ToastTips.ContentKey] = content,
            [ToastTips.DurationKey] = duration,
        });
    }

    /// <summary>Loads a sprite atlas; the callback (at a later frame) gets null when the asset is not an atlas.</summary>
    public static void LoadSpriteAtlas(this ResourceComponent resource, string atlasName, Action<SpriteAtlas?> onSpriteAtlasLoaded)
    {
        if (!SpriteAssets.Has(atlasName) && !resource.HasAsset(atlasName))
        {
            Log.Warning("LoadSpriteAtlas失败, 资源不存在:{0}", atlasName);
            return;
        }
        LoadSpriteAsset(resource, atlasName, asset => onSpriteAtlasLoaded(asset as SpriteAtlas));
    }

    /// <summary>
    /// Loads the sprite <paramref name="spriteName"/>, from the atlas <paramref name="atlasName"/> when given; the
    /// callback (at a later frame) gets null when the asset is not what was asked for.
    /// </summary>
    public static void LoadSprite(this ResourceComponent resource, Action<Sprite?> onSpriteLoaded, string spriteName, string? atlasName = null)
    {
        var assetName = string.IsNullOrEmpty(atlasName) ? spriteName : atlasName;
        if (!SpriteAssets.Has(assetName) && !resource.HasAsset(assetName))
        {
            Log.Warning("UIExtension.SetSprite()失败, 资源不存在:{0}", assetName);
            return;
        }
        LoadSpriteAsset(resource, assetName, asset =>
        {
            if (!string.IsNullOrEmpty(atlasName)) onSpriteLoaded((asset as SpriteAtlas)?.GetSprite(spriteName));
            else onSpriteLoaded(asset as Sprite);
        });
    }

    /// <summary>Destroys every child of <paramref name="parent"/>.</summary>
    public static void RemoveAllChildren(this Node parent)
    {
        foreach (var child in parent.Children.ToArray()) child.Destroy();
    }

    private static void LoadSpriteAsset(ResourceComponent resource, string assetName, Action<object?> onLoaded)
    {
        if (SpriteAssets.TryGet(assetName, out var drawn))
        {
            // Drawn sprites are ready at once, but callers expect the answer on a later frame as with any load.
            GF.Runtime.MainThread.Post(() => onLoaded(drawn));
            return;
        }
        resource.LoadAsset(assetName, (_, asset, _, _) => onLoaded(asset), (_, _, _, _) => { });
    }
}
