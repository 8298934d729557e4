using Pegfall.Engine.Core;
using Pegfall.Game.Dialogs;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board;

/// <summary>
/// The board's lucky-card control: one deal a day, counted in the server's UTC days as the server counts them.
/// Its red dot shows while today's deal is unused; pressing it then opens the cards, and once the deal is used it
/// says when the next one comes instead of asking the server for a deal it would refuse.
/// </summary>
public sealed class LuckyCardDoor
{
    public const string DayKey = "LuckyCard.Day";
    public const string ComeBackText = "New lucky cards tomorrow!";

    private readonly GameUIForm _board;
    private readonly Node? _button;

    public LuckyCardDoor(GameUIForm board, Node? button)
    {
        _board = board;
        _button = button;
    }

    /// <summary>Today as a day number of the server's clock (days since 1970-01-01, UTC).</summary>
    public static int Today => (int)Math.Floor((GF.UserData.ServerTime - DateTime.UnixEpoch).TotalDays);

    public static bool DealUsedToday => GF.Setting.GetInt(DayKey, -1) == Today;

    public void Refresh()
    {
        if (_button?.FindChild("RedDot") is { } dot) dot.Active = !DealUsedToday;
    }

    public void Open()
    {
        if (DealUsedToday)
        {
            GF.UI.ShowToast(GF.Localization.GetLocalString(ComeBackText));
            return;
        }
        var sync = (Action<Action, Action<int>?>)((done, refused) => _board.Play.Tokens.SyncCollectors(done, refused));
        // Today counts as used once the server has answered the deal, so a deal lost in transport is not lost for the day.
        var dealt = (Action)(() =>
        {
            GF.Setting.SetInt(DayKey, Today);
            GF.Setting.Save();
            Refresh();
        });
        _board.ShowBoardDialog(UIViews.LuckyCardDialog, new Dictionary<string, object?>
        {
            [LuckyCardDialog.SyncKey] = sync,
            [LuckyCardDialog.OnDealtKey] = dealt,
        });
    }
}
