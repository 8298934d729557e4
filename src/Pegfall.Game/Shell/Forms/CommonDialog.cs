using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Text;

namespace Pegfall.Game.Shell.Forms;

/// <summary>
/// The general message box: "Title", rich-text "Content", a positive button and, when "NegativeAction" is
/// given, a negative one; either runs its action, then closes the dialog. "ShowClose" false disables the close button.
/// </summary>
public sealed class CommonDialog : UIFormBase
{
    public const string TitleKey = "Title";
    public const string ContentKey = "Content";
    public const string PositiveActionKey = "PositiveAction";
    public const string NegativeActionKey = "NegativeAction";
    public const string ShowCloseKey = "ShowClose";

    internal Label title = null!;
    internal RichLabel content = null!;
    internal Button closeBt = null!;

    /// <summary>[0] negative, [1] positive.</summary>
    internal Button[] buttons = Array.Empty<Button>();

    internal Action? positiveAction;
    internal Action? negativeAction;

    /// <summary>Runs the button's action (0 negative, 1 positive) and closes; any other index does nothing.</summary>
    public void ClickButton(int index)
    {
        switch (index)
        {
            case 0:
                negativeAction?.Invoke();
                break;
            case 1:
                positiveAction?.Invoke();
                break;
            default:
                return;
        }
        OnClickClose();
    }

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        for (var i = 0; i < buttons.Length; i++)
        {
            var index = i;
            buttons[i].OnClick.RemoveAllListeners();
            buttons[i].OnClick.AddListener(() => ClickButton(index));
        }
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        positiveAction = GetParm(PositiveActionKey) as Action;
        negativeAction = GetParm(NegativeActionKey) as Action;
        closeBt.Interactable = GetParm(ShowCloseKey) is not false;
        title.Text = AsText(GetParm(TitleKey));
        content.Text = AsText(GetParm(ContentKey));
        if (buttons.Length > 0) buttons[0].Node.Active = negativeAction != null;
    }
}
