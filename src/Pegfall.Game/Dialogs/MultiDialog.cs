using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Ads;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// A strip of ten multipliers the player may roll to multiply a prize, with a free roll or after an interstitial,
/// or decline. The roll always stops on the multiplier the board chose ("multi"), in the middle of the strip;
/// the other cells are decoration. Opened by the board with "prize_data", "multi" and "callback" (takes the
/// chosen multiplier: "multi" after a roll, 1 when declined).
/// </summary>
public sealed class MultiDialog : RewardDialog
{
    public const string PrizeDataKey = "prize_data";
    public const string CallbackKey = "callback";
    public const string MultiKey = "multi";
    public const string FreeTag = "FREE";
    public const string ResultSound = "multi_result.wav";

    public const int CellCount = 10;
    public const float RollSeconds = 2f;
    public const float ShakeSeconds = 0.5f;
    public const float ResultHoldSeconds = 0.5f;

    internal static readonly float[] DefaultMultipliers = [1f, 1.5f, 2.5f, 2f, 5.5f, 10f, 8f, 5f, 6f, 3f];

    internal RichLabel amountText = null!;

    /// <summary>The first cell, and the template of the others; its parent is the strip.</summary>
    internal Node multi_item = null!;

    internal float multi;
    internal float left_edge;
    internal float right_edge;
    internal Node content = null!;
    internal float item_width;
    internal bool isRolling;
    internal int multi_result_index;
    internal PrizeData? prizeData;
    internal float[] multiArr = (float[])DefaultMultipliers.Clone();

    /// <summary>Builds one more cell like <see cref="multi_item"/> under the strip (nodes are built by the template, not copied).</summary>
    internal Func<Node, Node>? buildCell;

    /// <summary>The ten cells in creation order; cell k shows <see cref="multiArr"/>[k].</summary>
    internal readonly List<Node> cells = new();

    /// <summary>Full loops of the last roll (3 or 4) and the distance it scrolled, for checking the landing.</summary>
    internal int lastRollLoops;
    internal float lastRollDistance;

    protected override int FreeUses => GF.UserData.FREE_MULTI;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        content = multi_item.Parent!;
        multiArr = (float[])DefaultMultipliers.Clone();
        item_width = multi_item.Size.X;
        left_edge = -content.Size.X / 2f - item_width / 2f;
        right_edge = left_edge + CellCount * item_width;
        multi_item.LocalPosition = new System.Numerics.Vector2(left_edge, 0f);
        cells.Clear();
        cells.Add(multi_item);
        for (var k = 1; k < CellCount; k++) cells.Add(CloneCell(multi_item, k));
    }

    protected override void OnOpen(object? userData)
    {
        isRolling = false;
        base.OnOpen(userData);
        prizeData = GetParm(PrizeDataKey) as PrizeData;
        multi = ReadMulti(GetParm(MultiKey));
        multi_result_index = CellCount / 2;
        multiArr[multi_result_index] = multi;
        SetMainLabel(GF.Localization.GetLocalString(FreeLabel));

        amountText.Node.DoKill();
        amountText.Node.LocalScale = System.Numerics.Vector2.One;
        if (prizeData != null)
        {
            var colors = Const.TextColors;
            var index = prizeData.type - 1;
            if (index >= 0 && index < colors.Length) amountText.Color = colors[index];
            ShowAmount(prizeData.amount);
        }
        InitUIData();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        amountText.Node.DoKill();
        amountText.Node.LocalScale = System.Numerics.Vector2.One;
        isRolling = false;
        base.OnClose(isShutdown, userData);
    }

    public override void OnButtonClick(object sender, string bt_tag)
    {
        base.OnButtonClick(sender, bt_tag);
        if (isRolling || IsSettled) return;
        switch (bt_tag)
        {
            case FreeTag:
                if (GF.UserData.FREE_MULTI > 0)
                {
                    GF.UserData.FREE_MULTI -= 1;
                    Roll();
                }
                else
                {
                    var roll = WhileOpen(SerialId, Roll);
                    GF.AD.ShowInterAd(LogEventName.AD_MULTI, result =>
                    {
                        if (result == ADResult.Close) roll();
                    });
                }
                break;
            case NoTag:
                Decline();
                break;
        }
    }

    /// <summary>Lays the ten cells out from the left edge, each with its multiplier.</summary>
    public void InitUIData()
    {
        for (var k = 0; k < cells.Count; k++)
        {
            var cell = cells[k];
            if (cell.GetComponentInChildren<Label>(includeInactive: true) is { } label)
                label.Text = string.Format(CultureInfo.InvariantCulture, GF.Localization.GetLocalString("X{0}"), multiArr[k]);
            cell.LocalPosition = new System.Numerics.Vector2(left_edge + item_width * (k + 1), 0f);
            cell.LocalRotation = 0f;
            cell.LocalScale = System.Numerics.Vector2.One;
        }
    }

    /// <summary>Scrolls the strip three or four full loops and onto the result cell, then hands the multiplier back.</summary>
    public void Roll()
    {
        if (isRolling || cells.Count <= multi_result_index) return;
        isRolling = true;
        // The buttons are ignored while the strip rolls; they also look it.
        Interactable = false;
        var serial = SerialId;
        var loops = GF.Runtime.Random.Range(3, 5);
        var x = cells[multi_result_index].LocalPosition.X;
        if (x < 0f) x = x - left_edge + right_edge;
        var distance = (right_edge - left_edge) * loops + x;
        lastRollLoops = loops;
        lastRollDistance = distance;

        var scrolled = 0f;
        GF.Runtime.Tweens.To(() => scrolled, v =>
            {
                var step = v - scrolled;
                scrolled = v;
                MoveCells(step);
            }, distance, RollSeconds)
            .SetTarget(serial)
            .OnComplete(() =>
            {
                if (!IsOpening(serial)) return;
                SnapResultToMiddle();
                ShowResult(serial);
            });
    }

    private void ShowResult(int serial)
    {
        GF.Sound.PlayEffect(ResultSound);
        if (prizeData != null) ShowAmount(UtilityExt.Valuer.RoundToInt(multi * prizeData.amount));
        amountText.Node.DoShakeScale(ShakeSeconds, 1f, 10, 90f, true);
        GF.Runtime.Tweens.DelayedCall(ShakeSeconds + ResultHoldSeconds, () =>
        {
            if (!IsOpening(serial) || IsSettled) return;
            Hand(multi);
            Settle();
        }).SetTarget(serial);
    }

    private void Decline()
    {
        Hand(1f);
        GF.AD.ShowInterAd(LogEventName.AD_MULTI);
        Settle();
    }

    private void Hand(float value)
    {
        MarkSettled();
        // A callback of another kind is ignored; the dialog still closes.
        if (GetParm(CallbackKey) is Action<float> callback) callback(value);
    }

    /// <summary>Moves every cell left by <paramref name="step"/>, a cell past the left edge coming back at the right.</summary>
    private void MoveCells(float step)
    {
        foreach (var cell in cells)
        {
            var x = cell.LocalPosition.X - step;
            while (x < left_edge) x = right_edge - (left_edge - x);
            cell.LocalPosition = new System.Numerics.Vector2(x, 0f);
        }
    }

    // Many small float steps leave the result cell a hair off the middle; the strip ends exactly on it.
    private void SnapResultToMiddle()
    {
        var offset = cells[multi_result_index].LocalPosition.X;
        if (MathF.Abs(offset) < item_width / 2f && offset != 0f) MoveCells(offset);
    }

    private void ShowAmount(int amount)
    {
        if (prizeData == null) return;
        var text = prizeData.type switch
        {
            PrizeData.TypeCoins => string.Format(CultureInfo.InvariantCulture, "<sprite={0}>{1}", 1, amount),
            PrizeData.TypeUsd when prizeData.operateType == 2 =>
                string.Format(CultureInfo.InvariantCulture, "${1}", 0, UtilityExt.Valuer.ToUsd(amount)),
            PrizeData.TypeUsd => string.Format(CultureInfo.InvariantCulture, "<sprite={0}>{1}", 0, amount),
            _ => null,
        };
        if (text != null) amountText.Text = text;
    }

    private static float ReadMulti(object? value) => value switch
    {
        float f => f,
        double d => (float)d,
        int i => i,
        long l => l,
        string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
        _ => 1f,
    };

    private Node CloneCell(Node template, int index)
    {
        var copy = buildCell?.Invoke(content) ?? throw new InvalidOperationException("The multiplier strip has no cell builder.");
        copy.Name = template.Name + "_" + index.ToString(CultureInfo.InvariantCulture);
        return copy;
    }
}
