using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shop;

/// <summary>
/// The collection of chips, five to a row in the configuration's order: owned ones in colour, missing ones in grey,
/// and the count owned. Rows and slots are reused at every opening; a last, shorter row shows only the chips it holds.
/// </summary>
public sealed class CollectionsUIForm : UIFormBase
{
    public const string ProgressFormat = "Have: {0}/{1}";
    public const string SlotName = "Item";
    public const int ChipsPerRow = 5;

    /// <summary>The chips' atlas in the texture folder.</summary>
    public static string AtlasName => UtilityExt.Path.GetTexturePath("collections/items");

    internal TextGraphic totalProgressText = null!;

    internal ScrollView list_view = null!;

    /// <summary>The row template, kept hidden; <see cref="newRow"/> builds a copy of it (with its "Item" slot template).</summary>
    internal Node item_temp = null!;

    internal Func<Node> newRow = null!;

    /// <summary>Builds a copy of a row's "Item" slot.</summary>
    internal Func<Node> newSlot = null!;

    internal Action<Node, int> layoutRows = static (_, _) => { };

    /// <summary>Lays a row's shown slots out, centred.</summary>
    internal Action<Node, int> layoutSlots = static (_, _) => { };

    internal SpriteMaterial uiGrayMat = SpriteMaterial.Gray;

    public IEnumerable<Node> ShownRows => list_view.Content!.Children.Where(c => c.Active);

    /// <summary>The shown chip slots of a row, in order (the row's "Item" template is not one of them).</summary>
    public static IEnumerable<Node> ShownSlots(Node row) => row.Children.Where(c => c.Active && c.Name != SlotName);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        var chips = GF.UserData.Config?.chipCfgList ?? [];
        var owned = GF.UserData.ITEMS;
        totalProgressText.Text = string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString(ProgressFormat), owned.Count, chips.Length);
        list_view.VerticalNormalizedPosition = 1f;
        RefreshList();
    }

    private void RefreshList()
    {
        item_temp.Active = false;
        var serial = SerialId;
        GF.Resource.LoadSpriteAtlas(AtlasName, atlas =>
        {
            if (atlas == null || !Available || SerialId != serial) return;
            BuildRows(atlas);
        });
    }

    private void BuildRows(SpriteAtlas atlas)
    {
        var content = list_view.Content!;
        var chips = GF.UserData.Config?.chipCfgList ?? [];
        var owned = new HashSet<string>(GF.UserData.ITEMS, StringComparer.Ordinal);
        var rows = (chips.Length + ChipsPerRow - 1) / ChipsPerRow;
        for (var r = 0; r < rows; r++)
        {
            Node row;
            if (r < content.ChildCount)
            {
                row = content.GetChild(r);
            }
            else
            {
                row = newRow();
                row.SetParent(content);
            }
            row.Active = true;
            var template = row.FindChild(SlotName);
            if (template != null) template.Active = false;
            var slots = row.Children.Where(c => c.Name != SlotName).ToList();
            for (var k = 0; k < ChipsPerRow; k++)
            {
                var index = r * ChipsPerRow + k;
                Node slot;
                if (k < slots.Count)
                {
                    slot = slots[k];
                }
                else
                {
                    slot = newSlot();
                    slot.Name = "Slot";
                    slot.SetParent(row);
                    slots.Add(slot);
                }
                if (index >= chips.Length)
                {
                    slot.Active = false;
                    continue;
                }
                slot.Active = true;
                var chip = chips[index];
                if (slot.GetComponentInChildren<SpriteRenderer>(includeInactive: true) is { } image)
                {
                    image.Sprite = atlas.GetSprite(chip.describe);
                    image.Material = owned.Contains(chip.id) ? null : uiGrayMat;
                }
            }
            layoutSlots(row, slots.Count(s => s.Active));
        }
        for (var r = rows; r < content.ChildCount; r++) content.GetChild(r).Active = false;
        layoutRows(content, rows);
    }
}
