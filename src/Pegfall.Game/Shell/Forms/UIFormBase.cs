using System.Globalization;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.UI;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shell.Forms;

/// <summary>
/// Base of every screen and dialog: reads the opening parameters ("escape_close", "anim_style", "sort_order",
/// "on_button_click", "on_show", "on_hide"), sorts the form, fades it in and out, closes it on the back key,
/// dispatches button tags and localises the template's texts once.
/// </summary>
public abstract class UIFormBase : UIFormLogic
{
    public const float OpenFadeSeconds = 0.4f;
    public const float CloseFadeSeconds = 0.2f;
    public const string ClickSound = "ui_click.wav";

    /// <summary>Screen pixels the platform reserves at the top (notches); the desktop reserves none.</summary>
    public static Func<float> UnsafeTopGap
    {
        get => GameSlot.Current.UnsafeTopGap;
        set => GameSlot.Current.UnsafeTopGap = value;
    }

    /// <summary>A layout group of the template whose top padding absorbs the screen's unsafe area; optional.</summary>
    internal LayoutGroup? viewLayout;

    /// <summary>The group that fades the form and switches its input.</summary>
    internal CanvasGroup canvasGroup = null!;

    internal bool isOnEscape;

    /// <summary>The opening dictionary, or null when the form was opened with anything else.</summary>
    public Dictionary<string, object?>? UIParms { get; private set; }

    /// <summary>The canvas group's input switch.</summary>
    public bool Interactable
    {
        get => canvasGroup.Interactable;
        set => canvasGroup.Interactable = value;
    }

    /// <summary>Plays the click sound, then hands the tag to <see cref="OnButtonClick"/>.</summary>
    public void ClickUIButton(string bt_tag)
    {
        PlayClickSound();
        OnButtonClick(this, bt_tag);
    }

    /// <summary>Passes the click to the opener's "on_button_click"; forms that override call this first.</summary>
    public virtual void OnButtonClick(object sender, string bt_tag)
    {
        if (GetParm(Const.UIParmKeys.OnButtonClick) is Action<object, string> onClick) onClick(sender, bt_tag);
    }

    /// <summary>Plays the click sound and closes the form, fading when it opened with a fade style.</summary>
    public virtual void OnClickClose()
    {
        PlayClickSound();
        GF.UI.HideUIForm(this, AnimStyle != 0);
    }

    /// <summary>Switches input off and closes the form, after a 0.2 s fade when it opened with style 1.</summary>
    public void CloseUIAnim(Action? onAnimComplete)
    {
        if (canvasGroup == null) return;
        Interactable = false;
        var serial = SerialId;
        var form = UIForm;
        if (GetParm(Const.UIParmKeys.AnimStyle) is int style && style == 1)
        {
            // The open fade would fight this one (and switch input back on when it ends).
            GF.Runtime.Tweens.Kill(serial);
            canvasGroup.Alpha = 1f;
            GF.Runtime.Tweens.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 0f, CloseFadeSeconds)
                .SetEase(Ease.InOutFlash)
                .SetTarget(serial)
                .OnComplete(() =>
                {
                    if (!IsStillOpen(form, serial)) return;
                    GF.UI.CloseUIForm(form);
                    onAnimComplete?.Invoke();
                });
            return;
        }
        GF.UI.CloseUIForm(form);
        onAnimComplete?.Invoke();
    }

    /// <summary>Wires a template button to <see cref="ClickUIButton"/> with its tag.</summary>
    internal void BindButton(Button button, string bt_tag)
    {
        button.Tag = bt_tag;
        button.OnClick.AddListener(() => ClickUIButton(bt_tag));
    }

    /// <summary>Wires a template button to <see cref="OnClickClose"/>.</summary>
    internal void BindClose(Button button)
    {
        button.OnClick.AddListener(OnClickClose);
        closeButtons.Add(button);
    }

    /// <summary>The template's round close button's node name; its button is a close control whatever it is bound to.</summary>
    internal const string CloseButtonName = "CloseBt";

    private readonly List<Button> closeButtons = new();

    /// <summary>
    /// The back key reached this form while it is the top one: it presses the first close control a player could
    /// press now, through the same listeners as a click, so the form's own callbacks run. Without one it does nothing.
    /// </summary>
    /// <returns>True when a close control was pressed.</returns>
    public bool OnBackKey()
    {
        if (!Available) return false;
        var control = FindCloseControl();
        if (control != null)
        {
            control.OnClick.Invoke();
            return true;
        }
        if (!isOnEscape) return false;
        OnClickClose();
        return true;
    }

    private Button? FindCloseControl()
    {
        foreach (var b in Node.GetComponentsInChildren<Button>())
            if (b.Node.Name == CloseButtonName && b.IsInteractable()) return b;
        foreach (var b in closeButtons)
            if (!b.Node.IsDestroyed && b.IsInteractable()) return b;
        return null;
    }

    /// <summary>The opening value under <paramref name="key"/>, or null.</summary>
    protected object? GetParm(string key) => UIParms != null && UIParms.TryGetValue(key, out var v) ? v : null;

    protected bool HasParm(string key) => UIParms?.ContainsKey(key) ?? false;

    /// <summary>"anim_style" as opened: 1 fades, anything else does not.</summary>
    protected int AnimStyle => GetParm(Const.UIParmKeys.AnimStyle) is int i ? i : 0;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        // Our canvas is the node itself: it overrides sorting; every graphic is hit-tested without a separate ray-caster.
        Node.OverrideSorting = true;
        canvasGroup = Node.GetOrAddComponent<CanvasGroup>();
        UiLayout.Stretch(Node);
        LocalizeTexts();
        var gap = (int)MathF.Floor(UnsafeTopGap());
        if (viewLayout != null && gap > 0) viewLayout.Padding = viewLayout.Padding with { Top = gap };
    }

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        UIParms = userData as Dictionary<string, object?>;
        Node.OverrideSorting = true;
        Node.SortingOrder = GetParm(Const.UIParmKeys.SortOrder) is int order ? order : 0;

        Interactable = false;
        if (AnimStyle == 1)
        {
            var serial = SerialId;
            var form = UIForm;
            canvasGroup.Alpha = 0f;
            GF.Runtime.Tweens.To(() => canvasGroup.Alpha, a => canvasGroup.Alpha = a, 1f, OpenFadeSeconds)
                .SetEase(Ease.InOutFlash)
                .SetTarget(serial)
                .OnComplete(() =>
                {
                    if (IsStillOpen(form, serial)) Interactable = true;
                });
        }
        else
        {
            canvasGroup.Alpha = 1f;
            Interactable = true;
        }

        isOnEscape = GetParm(Const.UIParmKeys.EscapeClose) is true;
        if (GetParm(Const.UIParmKeys.OnShow) is Action onShow) onShow();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        // The top-most form that closes on the back key takes the press; the ones below it do not.
        if (isOnEscape && Available && GF.UI.ConsumeBackKey()) OnClickClose();
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        GF.Runtime.Tweens.Kill(SerialId);
        if (!isShutdown && GetParm(Const.UIParmKeys.OnHide) is Action onHide) onHide();
        base.OnClose(isShutdown, userData);
    }

    /// <summary>Shows a value of the opening dictionary as text, numbers in the invariant culture.</summary>
    protected static string AsText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    private bool IsStillOpen(UIForm form, int serial) =>
        Available && ReferenceEquals(UIForm, form) && form.SerialId == serial && GF.UI.IsValidUIForm(form);

    private void LocalizeTexts()
    {
        foreach (var label in Node.GetComponentsInChildren<Label>(includeInactive: true))
        {
            if (string.IsNullOrWhiteSpace(label.Text)) continue;
            label.Text = GF.Localization.GetLocalString(label.Text);
        }
    }

    private static void PlayClickSound() => GF.Sound.PlayEffect(ClickSound);
}
