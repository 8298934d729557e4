using System.Collections;
using System.Text.Json.Nodes;
using Pegfall.Engine.Tweening;
using Pegfall.Framework.Logging;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Slots;

public sealed partial class SlotMachine
{
    /// <summary>
    /// Starts a spin when the reels are ready and none is running: the bulbs go out, the collector counts are
    /// synchronised, then the server draws the result ("targetType" 2 for a spin bought in the again dialog).
    /// </summary>
    public void StartSlots(bool isByAd)
    {
        if (!isSlotReady || _board.IsRolling) return;
        _board.IsRolling = true;
        SwithLights(false, _board.HoleToggles.Count);
        GF.Sound.PlayEffect(LightOnSound);
        GF.BuiltinView.ShowLoading(false);
        var spin = ++_spinGeneration;
        _tokens.SyncCollectors(() => RequestRaffle(isByAd, spin), _ => RecoverWhenDismissed(spin));
    }

    private void RequestRaffle(bool isByAd, int spin)
    {
        if (spin != _spinGeneration) return;
        GF.UserData.RequestServerData(RequestName.Slots, (code, data) => OnRaffleAnswer(spin, code, data),
            new Dictionary<string, object?> { [TargetTypeField] = isByAd ? 2 : 1 }, true);
    }

    private void OnRaffleAnswer(int spin, int code, JsonNode? data)
    {
        if (spin != _spinGeneration) return;
        GF.BuiltinView.HideLoading();
        // A transport failure or maintenance: the envelope's box sends the request again (its other choice ends the game).
        if (code == 400) return;
        if (code != 200)
        {
            RecoverWhenDismissed(spin);
            return;
        }
        BoxDoor.CountSpin();
        var answer = RaffleAnswer.Parse(data);
        var prize = answer.FindPrize(slotPrizeArr);
        var chip = answer.FindChip(GF.UserData.Config?.chipCfgList);
        RollSlots(prize, answer.Multipliers, chip, answer.ColourBall, answer.PrizeMulti, answer.MustAdv);
    }

    /// <summary>
    /// A refused sync or draw starts no spin: once the player has dismissed the server's message, the machine is idle
    /// again and the board plays on (the bulbs stay off).
    /// </summary>
    private void RecoverWhenDismissed(int spin) => GF.Runtime.Routines.Start(RecoverAfterTips(spin), _board);

    private IEnumerator RecoverAfterTips(int spin)
    {
        // The envelope opens its box right after it has reported the answer.
        yield return null;
        while (GF.BuiltinView.tipsDialog.Active) yield return null;
        if (spin != _spinGeneration) yield break;
        GF.BuiltinView.HideLoading();
        _board.IsRolling = false;
        StartWhenIdle();
    }

    /// <summary>The stop indices of the reels for this result; true when the spin won a prize.</summary>
    public bool CalculateTargetSlotsIdx(PrizeData? prizeDt, out int[] resultPrizeIdx) =>
        SlotRules.CalculateTargetSlotsIdx(prizeDt, prizeSlotIds, GF.Runtime.Random, out resultPrizeIdx);

    /// <summary>
    /// Spins the reels for 2.5 s: each turns four full loops and runs on until the drawn item rests on the middle
    /// line. When the last reel stops, the result is handled once.
    /// </summary>
    public void RollSlots(PrizeData? prizeDt, int[]? multiArr, PrizeData? fragDt, bool showBalloon, float prizeMulti, bool adClaimUsd)
    {
        _board.IsRolling = true;
        GF.Sound.PlayVibrate();
        GF.Sound.PlayEffect(SpinSound);
        var spin = _spinGeneration;
        SpinReels(prizeDt, won => OnSpinEnd(spin, prizeDt, won, multiArr, fragDt, prizeMulti, adClaimUsd));
    }

    /// <summary>
    /// Turns the reels until the drawn item of <paramref name="prizeDt"/> rests on the middle line, then calls
    /// <paramref name="stopped"/> once with whether the stops show a won prize (at once when no reel has items). Only
    /// the reels move: what the result brings is the caller's.
    /// </summary>
    public void SpinReels(PrizeData? prizeDt, Action<bool> stopped)
    {
        var won = CalculateTargetSlotsIdx(prizeDt, out var stops);
        var loop = Loop;
        var low = LowEdge;
        var reels = Math.Min(SlotRules.ReelCount, _items.Length);
        var left = 0;
        for (var r = 0; r < reels; r++)
            if (_items[r].Length > 0) left++;
        if (left == 0)
        {
            stopped(won);
            return;
        }
        void ReelStopped()
        {
            if (--left == 0) stopped(won);
        }
        for (var r = 0; r < reels; r++)
        {
            var items = _items[r];
            if (items.Length == 0) continue;
            var stopItem = items[Math.Clamp(stops[r], 0, items.Length - 1)];
            var start = items.Select(i => i.LocalPosition.Y).ToArray();
            var distance = SlotRules.ScrollDistance(stopItem.LocalPosition.Y, loop);
            var scrolled = 0f;
            GF.Runtime.Tweens.Kill(ReelKey(r));
            GF.Runtime.Tweens.To(() => scrolled, v =>
                {
                    scrolled = v;
                    for (var k = 0; k < items.Length; k++)
                        items[k].LocalPosition = items[k].LocalPosition with { Y = SlotRules.Wrap(start[k] - v, low, loop) };
                }, distance, SpinSeconds)
                .SetTarget(ReelKey(r))
                .OnComplete(() =>
                {
                    // The stop item rests exactly on the middle line; the others keep their spacing.
                    var residual = stopItem.LocalPosition.Y;
                    foreach (var item in items)
                        item.LocalPosition = item.LocalPosition with { Y = SlotRules.Wrap(item.LocalPosition.Y - residual, low, loop) };
                    ReelStopped();
                });
        }
    }

    private void OnSpinEnd(int spin, PrizeData? prize, bool won, int[]? multiArr, PrizeData? chip, float prizeMulti, bool mustAdv)
    {
        if (spin != _spinGeneration || !_board.IsRolling) return;
        if (multiArr != null) GF.UserData.SLOTS_MULTI = multiArr;
        BoardLinks.ShowKeyGiftDialog(_board.ShowBalloon);
        if (won && prize != null)
        {
            Log.Info("老虎机中奖:{0}", PrizeJson(prize));
            _board.ShowWinBanner(prize);
            Route(prize, chip, prizeMulti, mustAdv);
        }
        else
            ShowSlotsAgain();
        _board.IsRolling = false;
        StartWhenIdle();
        BoxDoor.OfferWhenCalm();
    }

    /// <summary>
    /// Where a won prize goes, the first that applies: a dollar or coin prize offered a multiplier to the multiplier
    /// dialog; a server-credited prize to the claim dialog when it must be, else straight to the server; anything else
    /// rains. A chip that came with the spin always reaches the board.
    /// </summary>
    internal void Route(PrizeData prize, PrizeData? chip, float prizeMulti, bool mustAdv)
    {
        var serverCredited = prize.operateType == 2;
        // Claims carry no chip of their own, so it drops now rather than being lost.
        if (serverCredited && chip != null) _tokens.PushDropReward(chip);
        if (prize.type is (PrizeData.TypeUsd or PrizeData.TypeCoins) && prizeMulti > 0f)
        {
            ShowMultiView(m =>
            {
                if (serverCredited)
                {
                    ServerClaimPrize(prize, m, 0);
                    return;
                }
                _tokens.SpawnTokens(new PrizeData
                {
                    id = prize.id,
                    describe = prize.describe,
                    gplayType = prize.gplayType,
                    operateType = prize.operateType,
                    type = prize.type,
                    amount = UtilityExt.Valuer.RoundToInt(prize.amount * m),
                }, chip);
            }, prizeMulti, prize);
            return;
        }
        if (serverCredited)
        {
            if (mustAdv) ShowClaimPrizeView(prize, () => ServerClaimPrize(prize, 1f, 2));
            else ServerClaimPrize(prize, 1f, 1);
            return;
        }
        _tokens.SpawnTokens(prize, chip);
    }

    // ---- result dialogs ----

    /// <summary>The claim dialog: the prize is claimed through the server when the player takes it.</summary>
    public void ShowClaimPrizeView(PrizeData prize, Action onClaimPrize) =>
        _board.ShowBoardDialog(UIViews.ClaimPrizeDialog, new Dictionary<string, object?>
        {
            [ClaimPrizeKey] = prize,
            [CallbackKey] = onClaimPrize,
        });

    /// <summary>The multiplier dialog: its roll lands on <paramref name="multi"/> and hands back what the player chose (1 when declined).</summary>
    public void ShowMultiView(Action<float> callback, float multi, PrizeData prize) =>
        _board.ShowBoardDialog(UIViews.MultiDialog, new Dictionary<string, object?>
        {
            [MultiPrizeKey] = prize,
            [CallbackKey] = callback,
            [MultiKey] = multi,
        });

    /// <summary>The again dialog after a spin without a prize: its offer starts a bought spin.</summary>
    public void ShowSlotsAgain() =>
        _board.ShowBoardDialog(UIViews.SlotsAgainDialog, new Dictionary<string, object?>
        {
            [OnceMoreKey] = (Action)(() => StartSlots(true)),
        });

    // ---- synced claim ----

    /// <summary>
    /// Claims a prize through the server with the multiplier the player won: the collector counts go first, then
    /// "sync/owned/data". Dollars and coins are then credited here too (1.2 s later, times that multiplier), 20 icons fly
    /// to the balance and the board's interstitial of kind <paramref name="type"/> may follow.
    /// </summary>
    public void ServerClaimPrize(PrizeData prize, float multi, int type)
    {
        ArgumentNullException.ThrowIfNull(prize);
        GF.BuiltinView.ShowLoading(false);
        _tokens.SyncCollectors(() => GF.UserData.SyncPrize(prize, multi, (_, _) =>
        {
            GF.BuiltinView.HideLoading();
            if (prize.type is not (PrizeData.TypeUsd or PrizeData.TypeCoins)) return;
            GF.Runtime.Tweens.DelayedCall(ClaimCreditDelay, () => GF.UserData.ClaimReward(prize, false, multi));
            GF.UserData.FireUserDataChanged(UserDataType.PLAY_EFFECT, prize.type, ClaimEffectIcons);
            BoardLinks.ShowInterAd(type);
        }), _ => GF.Runtime.Routines.Start(HideLoadingAfterTips(), _board));
    }

    private static IEnumerator HideLoadingAfterTips()
    {
        yield return null;
        while (GF.BuiltinView.tipsDialog.Active) yield return null;
        GF.BuiltinView.HideLoading();
    }
}
