using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Dialogs.Templates;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;

namespace Pegfall.Game.Dialogs;

/// <summary>
/// What the board's result dialogs share: a free-use counter decides whether the main button is free or costs an
/// advertisement, and the close button stays locked for the configured interval, and for as long as free uses
/// remain, so the player takes the free use or turns the offer down.
/// </summary>
public abstract class RewardDialog : UIFormBase
{
    public const string NoTag = "NO";
    public const string FreeLabel = "FREE";
    public const string GetLabel = "GET";

    public const float LockedCloseAlpha = 0.35f;

    internal Button closeBt = null!;

    /// <summary>The advertisement mark on the main button; its parent holds the button's label.</summary>
    internal Node adIcon = null!;

    /// <summary>The turning rays of the template, if it has them.</summary>
    internal Node? rays;

    /// <summary>True once this opening has handed its result back; later presses and ad rewards do nothing.</summary>
    protected bool IsSettled { get; private set; }

    /// <summary>The free uses left of this dialog's offer.</summary>
    protected abstract int FreeUses { get; }

    /// <summary>Whether the close button stays locked past the interval while free uses remain.</summary>
    protected virtual bool LockCloseWhileFree => true;

    /// <summary>The main button's label: the text under the advertisement mark's parent.</summary>
    protected Label? MainLabel => adIcon.Parent?.GetComponentInChildren<Label>(includeInactive: true);

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        IsSettled = false;
        LockClose(true);
        var serial = SerialId;
        // On the form's serial, so a close before the interval ends cancels the unlock.
        GF.Runtime.Tweens.DelayedCall(Const.SHOW_CLOSE_INTERVAL, () =>
        {
            if (IsOpening(serial)) LockClose(LockCloseWhileFree && FreeUses > 0);
        }).SetTarget(serial);
        adIcon.Active = FreeUses <= 0;
        DialogArt.TurnRays(rays, serial);
    }

    /// <summary>Marks the opening as settled and closes through the form manager, so "on_hide" always runs.</summary>
    protected void Settle()
    {
        IsSettled = true;
        GF.UI.HideUIForm(this, AnimStyle != 0);
    }

    /// <summary>Marks the opening as settled without closing (a roll that closes by itself later).</summary>
    protected void MarkSettled() => IsSettled = true;

    /// <summary>An action that runs <paramref name="action"/> only while the opening of <paramref name="serial"/> is still open and unsettled.</summary>
    protected Action WhileOpen(int serial, Action action) => () =>
    {
        if (IsOpening(serial) && !IsSettled) action();
    };

    /// <summary>The form is open now, in the opening with <paramref name="serial"/>.</summary>
    protected bool IsOpening(int serial) => Available && UIForm != null && SerialId == serial && GF.UI.IsValidUIForm(UIForm);

    /// <summary>Turns the offer down: the data change every skipped video offer fires, then closes.</summary>
    protected void SkipOffer()
    {
        GF.UserData.FireUserDataChanged(UserDataType.SKIP_AD, null, null);
        Settle();
    }

    protected void SetMainLabel(string text)
    {
        if (MainLabel is { } label) label.Text = text;
    }

    /// <summary>A locked close button is also drawn faded, so the player sees it cannot be pressed yet.</summary>
    private void LockClose(bool locked)
    {
        closeBt.Interactable = !locked;
        closeBt.Node.Alpha = locked ? LockedCloseAlpha : 1f;
    }
}
