using Pegfall.Engine.Input;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Ads;
using Pegfall.Game.Board;
using Pegfall.Game.Player;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shell.Boot;

/// <summary>
/// The procedure of play, in force for the rest of the run: opens the board, hides the loading view once the
/// board is up, turns a double back key into leaving and shows an interstitial after enough declined offers.
/// </summary>
public sealed class GameProcedure : ProcedureBase
{
    public const string ExitHintText = "Try again to exit";
    public const string OpenGameEvent = "OpenGame";

    internal float lastEscTime = -10f;
    internal float escToBackInterval = 2f;
    private bool _subscribed;
    private bool _boardSeen;
    private bool _pressTakenByForm;

    /// <summary>The top-most open form other than the board and the passing toasts, or null on the bare board.</summary>
    internal static UIFormBase? TopFormAboveBoard()
    {
        foreach (var group in GF.UI.GetAllUIGroups().OrderByDescending(g => g.Depth))
            foreach (var form in group.GetAllUIForms())
            {
                if (form.Logic is not UIFormBase logic || !logic.Available) continue;
                if (logic is GameUIForm or ToastTips) continue;
                return logic;
            }
        return null;
    }

    protected override void OnEnter()
    {
        lastEscTime = -10f;
        GF.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        GF.Event.Subscribe(UserDataChangedEventArgs.EventId, OnUserDataChanged);
        _subscribed = true;
        GF.UI.ShowUIForm(UIViews.GameUIForm);
        GF.AD.SendAttributionEvent(AttributionEventType.CheckoutStart, OpenGameEvent);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        var input = GF.Runtime.Input;
        // Over a form the back key belongs to the top form (which closes or ignores it) and never counts toward leaving.
        // Taken here, before the forms' own frame, so no form below also takes it.
        if (input.IsKeyPressed(Key.Escape) && !GF.AD.IsAdShowing && TopFormAboveBoard() is { } top)
        {
            _pressTakenByForm = true;
            if (GF.UI.ConsumeBackKey()) top.OnBackKey();
        }
        if (!input.IsKeyReleased(Key.Escape)) return;
        if (_pressTakenByForm)
        {
            _pressTakenByForm = false;
            return;
        }
        // A shown ad takes the back key itself; two presses to leave a video must not end the game.
        if (GF.AD.IsAdShowing) return;
        if (TopFormAboveBoard() != null) return;
        var now = (float)GF.Runtime.Time.RealtimeSinceStartup;
        if (now - lastEscTime <= escToBackInterval)
        {
            GF.AD.MoveTaskToBack();
            return;
        }
        GF.AD.ShowToast(GF.Localization.GetLocalString(ExitHintText));
        lastEscTime = now;
    }

    protected override void OnLeave(bool isShutdown)
    {
        if (!_subscribed) return;
        _subscribed = false;
        GF.Event.Unsubscribe(OpenUIFormSuccessEventArgs.EventId, OnOpenUIFormSuccess);
        GF.Event.Unsubscribe(UserDataChangedEventArgs.EventId, OnUserDataChanged);
    }

    private void OnOpenUIFormSuccess(object? sender, GameEventArgs e)
    {
        if (e is not OpenUIFormSuccessEventArgs { UIForm: { } form } || form.Logic?.GetType() != typeof(GameUIForm)) return;
        GF.BuiltinView.Hide();
        if (_boardSeen) return;
        _boardSeen = true;
        // Read by the start-up benchmark: wall time from process start to the board on screen.
        StartupClock.Mark("Board opened");
    }

    private void OnUserDataChanged(object? sender, GameEventArgs e)
    {
        if (e is not UserDataChangedEventArgs { Type: UserDataType.SKIP_AD }) return;
        var user = GF.UserData;
        user.SKIP_AD++;
        var trigger = user.Config?.initInfo?.interAdTrigger ?? 0;
        // Without a configured trigger no interstitial is due.
        if (trigger <= 0 || user.SKIP_AD < trigger) return;
        GF.AD.ShowInterAd(LogEventName.AD_INTER, null);
        user.SKIP_AD = 0;
    }
}
