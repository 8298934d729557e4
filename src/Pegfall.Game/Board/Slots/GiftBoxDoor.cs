using System.Collections;
using Pegfall.Engine.Routines;
using Pegfall.Game.Board.Tokens;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Board.Slots;

/// <summary>
/// Every <c>triggerBoxNum</c> slot results the server drew earn one gift box, which the server records as an offer
/// at the same count. The earned box is kept (across runs too) until the board is calm, with no spin running and
/// no other dialog open, and is then offered once.
/// </summary>
public sealed class GiftBoxDoor
{
    public const string SpinsKey = "GiftBox.Spins";
    public const string DueKey = "GiftBox.Due";

    /// <summary>Seconds the board stays calm before the box comes up, so it does not land on the last result's heels.</summary>
    public const float CalmSeconds = 0.6f;

    private readonly GameUIForm _board;
    private readonly BoardTokens _tokens;
    private Routine? _offer;

    public GiftBoxDoor(GameUIForm board, BoardTokens tokens)
    {
        _board = board;
        _tokens = tokens;
    }

    /// <summary>Spins counted toward the next box.</summary>
    public static int Spins => GF.Setting.GetInt(SpinsKey);

    /// <summary>A box was earned and not yet offered.</summary>
    public static bool IsDue => GF.Setting.GetBool(DueKey);

    /// <summary>One slot result drawn by the server; the last of every <c>triggerBoxNum</c> earns a box.</summary>
    public void CountSpin()
    {
        var every = GF.UserData.Config?.initInfo?.triggerBoxNum ?? 0;
        if (every <= 0) return;
        var spins = Spins + 1;
        if (spins >= every)
        {
            spins = 0;
            GF.Setting.SetBool(DueKey, true);
        }
        GF.Setting.SetInt(SpinsKey, spins);
        GF.Setting.Save();
    }

    /// <summary>Offers an earned box once the board is calm; nothing when none is due or an offer already waits.</summary>
    public void OfferWhenCalm()
    {
        if (!IsDue || _offer is { IsRunning: true }) return;
        _offer = GF.Runtime.Routines.Start(WaitCalmThenOffer(), _board);
    }

    public void Close() => _offer?.Stop();

    private bool Busy => _board.IsRolling || _board.IsPausePhysics;

    private IEnumerator WaitCalmThenOffer()
    {
        while (true)
        {
            while (Busy) yield return null;
            yield return new WaitForSeconds(CalmSeconds);
            if (!IsDue) yield break;
            if (Busy) continue;
            var sync = (Action<Action, Action<int>?>)((done, refused) => _tokens.SyncCollectors(done, refused));
            if (_board.ShowBoardDialog(UIViews.GiftBoxDialog, new Dictionary<string, object?> { [GiftBoxDialog.SyncKey] = sync }) < 0)
            {
                yield return null;
                continue;
            }
            GF.Setting.SetBool(DueKey, false);
            GF.Setting.Save();
            yield break;
        }
    }
}
