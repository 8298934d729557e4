using Pegfall.Engine.Core;
using Pegfall.Engine.Input;
using Pegfall.Engine.Ui.Layout;
using Pegfall.Engine.Ui.Text;
using Pegfall.Framework.Logging;
using Pegfall.Game.Hosting;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shell;

public class FormTests
{
    private static Dictionary<string, object?> Common(Action? positive = null, Action? negative = null, params (string Key, object? Value)[] extra)
    {
        var parms = new Dictionary<string, object?> { [CommonDialog.TitleKey] = "NOTICE", [CommonDialog.ContentKey] = "Body <sprite=1> text" };
        if (positive != null) parms[CommonDialog.PositiveActionKey] = positive;
        if (negative != null) parms[CommonDialog.NegativeActionKey] = negative;
        foreach (var (k, v) in extra) parms[k] = v;
        return parms;
    }

    private static T Open<T>(GameHarness game, Func<int> open) where T : UIFormBase
    {
        var serial = open();
        Assert.True(serial > 0);
        game.Step();
        var form = game.UI.Get<T>();
        Assert.Equal(serial, form.SerialId);
        return form;
    }

    public static TheoryData<bool, string?, object?, bool, int> OpeningCases => new()
    {
        // dialog?, key given, its value, escape_close, anim_style
        { false, null, null, false, 0 },
        { true, null, null, false, 1 },
        { true, Const.UIParmKeys.AnimStyle, 0, false, 0 },
        { false, Const.UIParmKeys.AnimStyle, 1, false, 1 },
        { true, Const.UIParmKeys.EscapeClose, true, true, 1 },
    };

    [Theory]
    [MemberData(nameof(OpeningCases))]
    public async Task Openers_add_only_the_missing_defaults(bool dialog, string? key, object? value, bool escape, int anim)
    {
        await using var game = await GameHarness.StartShellAsync();
        var parms = new Dictionary<string, object?>();
        if (key != null) parms[key] = value;

        var serial = dialog ? GF.UI.ShowDialog(UIViews.TipsDialog, parms) : GF.UI.ShowUIForm(UIViews.TipsDialog, parms);
        game.Step();

        Assert.Equal(escape, parms[Const.UIParmKeys.EscapeClose]);
        Assert.Equal(anim, parms[Const.UIParmKeys.AnimStyle]);
        Assert.Equal(70, parms[Const.UIParmKeys.SortOrder]);
        var form = game.UI.Get<TipsDialog>();
        Assert.Same(parms, form.UIParms);
        Assert.Equal(serial, form.SerialId);
        Assert.True(form.Node.OverrideSorting);
        Assert.Equal(70, form.Node.SortingOrder);
    }

    [Fact]
    public async Task The_openers_sort_order_wins_over_the_rows()
    {
        await using var game = await GameHarness.StartShellAsync();
        Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, new() { [Const.UIParmKeys.SortOrder] = 5 }));
        Assert.Equal(5, game.UI.Get<TipsDialog>().Node.SortingOrder);
    }

    [Fact]
    public async Task A_view_without_a_row_logs_and_opens_nothing()
    {
        await using var game = await GameHarness.StartShellAsync();
        using var log = Log.Capture();
        Assert.Equal(-1, GF.UI.ShowUIForm((UIViews)99));
        Assert.Equal(-1, GF.UI.ShowDialog((UIViews)0));
        game.Step();
        Assert.Equal(new[] { "UI表不存在id:99", "UI表不存在id:0" }, log.Messages(LogLevel.Error));
        Assert.Empty(game.UI.OpenForms);
    }

    [Fact]
    public async Task A_second_open_while_the_template_loads_gives_minus_one_then_a_further_one_opens_another()
    {
        await using var game = await GameHarness.StartShellAsync();
        var first = GF.UI.ShowDialog(UIViews.CommonDialog, Common());
        Assert.True(GF.UI.IsLoadingUIForm(UIViews.CommonDialog));
        Assert.Equal(-1, GF.UI.ShowDialog(UIViews.CommonDialog, Common()));
        game.Step();
        Assert.False(GF.UI.IsLoadingUIForm(UIViews.CommonDialog));
        Assert.Single(GF.UI.GetUIForms("Assets/MainGame/Prefabs/UI/CommonDialog"));

        var second = GF.UI.ShowDialog(UIViews.CommonDialog, Common());
        game.Step();
        Assert.True(second > first);
        Assert.Equal(2, GF.UI.GetUIForms("Assets/MainGame/Prefabs/UI/CommonDialog").Length);
    }

    [Fact]
    public async Task A_dialog_fades_in_over_the_open_time_with_input_off_until_it_is_shown()
    {
        await using var game = await GameHarness.StartShellAsync();
        var clicked = 0;
        var dialog = Open<CommonDialog>(game, () => GF.UI.ShowDialog(UIViews.CommonDialog, Common(() => clicked++)));

        Assert.True(dialog.canvasGroup.Alpha < 0.2f);
        Assert.False(dialog.Interactable);
        game.RunSeconds(0.15f);
        Assert.InRange(dialog.canvasGroup.Alpha, 0.01f, 0.99f);
        // A press while it fades in does nothing.
        game.Click(dialog.buttons[1].Node);
        Assert.Equal(0, clicked);
        Assert.False(dialog.Interactable);

        game.RunSeconds(UIFormBase.OpenFadeSeconds);
        Assert.Equal(1f, dialog.canvasGroup.Alpha);
        Assert.True(dialog.Interactable);
        game.Click(dialog.buttons[1].Node);
        Assert.Equal(1, clicked);
    }

    [Fact]
    public async Task A_form_without_a_fade_shows_and_takes_input_at_once()
    {
        await using var game = await GameHarness.StartShellAsync();
        var clicked = 0;
        var dialog = Open<CommonDialog>(game, () => GF.UI.ShowUIForm(UIViews.CommonDialog, Common(() => clicked++)));
        Assert.Equal(1f, dialog.canvasGroup.Alpha);
        Assert.True(dialog.Interactable);
        game.Click(dialog.buttons[1].Node);
        Assert.Equal(1, clicked);
        // No fade on the way out either: closed in the frame of the click.
        Assert.False(game.UI.Has(UIViews.CommonDialog));
    }

    [Fact]
    public async Task Closing_with_a_fade_takes_the_close_time_and_switches_input_off_first()
    {
        await using var game = await GameHarness.StartShellAsync();
        var dialog = Open<TipsDialog>(game, () => GF.UI.ShowDialog(UIViews.TipsDialog));
        game.RunSeconds(0.5f);

        GF.UI.HideUIForm(dialog, anim: true);
        Assert.False(dialog.Interactable);
        game.RunSeconds(UIFormBase.CloseFadeSeconds / 2);
        Assert.True(game.UI.Has(UIViews.TipsDialog));
        Assert.InRange(dialog.canvasGroup.Alpha, 0.01f, 0.99f);
        game.RunSeconds(UIFormBase.CloseFadeSeconds);
        Assert.False(game.UI.Has(UIViews.TipsDialog));
    }

    [Theory]
    [InlineData(true, null, true)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, null, false)]
    public async Task The_back_key_closes_only_a_form_opened_with_escape_close(bool dialog, bool? escapeClose, bool closes)
    {
        await using var game = await GameHarness.StartShellAsync();
        var parms = new Dictionary<string, object?>();
        if (escapeClose is { } e) parms[Const.UIParmKeys.EscapeClose] = e;
        // ShowDialog's default is no escape; a dialog asks for it explicitly.
        if (dialog && escapeClose == null) parms[Const.UIParmKeys.EscapeClose] = true;
        var hidden = 0;
        parms[Const.UIParmKeys.OnHide] = (Action)(() => hidden++);
        Open<TipsDialog>(game, () => dialog ? GF.UI.ShowDialog(UIViews.TipsDialog, parms) : GF.UI.ShowUIForm(UIViews.TipsDialog, parms));
        game.RunSeconds(0.5f);

        game.PressKey(Key.Escape);
        game.RunSeconds(0.5f);

        Assert.Equal(!closes, game.UI.Has(UIViews.TipsDialog));
        Assert.Equal(closes ? 1 : 0, hidden);
    }

    [Fact]
    public async Task The_back_key_closes_the_top_form_only()
    {
        await using var game = await GameHarness.StartShellAsync();
        var escape = new Dictionary<string, object?> { [Const.UIParmKeys.EscapeClose] = true };
        Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, new(escape)));
        Open<CommonDialog>(game, () => GF.UI.ShowUIForm(UIViews.CommonDialog, Common(null, null, (Const.UIParmKeys.EscapeClose, true))));

        game.PressKey(Key.Escape);
        Assert.False(game.UI.Has(UIViews.CommonDialog));
        Assert.True(game.UI.Has(UIViews.TipsDialog));
        game.PressKey(Key.Escape);
        Assert.False(game.UI.Has(UIViews.TipsDialog));
    }

    [Fact]
    public async Task On_hide_runs_for_every_close_but_the_shutdown()
    {
        var hidden = new List<string>();
        Dictionary<string, object?> Parms(string name) => new() { [Const.UIParmKeys.OnHide] = (Action)(() => hidden.Add(name)) };

        var game = await GameHarness.StartShellAsync();
        try
        {
            var byButton = Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, Parms("button")));
            game.Click(byButton.Node.FindDescendant("CloseBt")!);
            var byHide = Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, Parms("hide")));
            GF.UI.HideUIForm(byHide.SerialId);
            var byOther = Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, Parms("other")));
            GF.UI.CloseUIForm(byOther.UIForm);
            var byFade = Open<TipsDialog>(game, () => GF.UI.ShowDialog(UIViews.TipsDialog, Parms("fade")));
            GF.UI.HideUIForm(byFade, anim: true);
            game.RunSeconds(0.5f);
            Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, Parms("shutdown")));
            Assert.Equal(new[] { "button", "hide", "other", "fade" }, hidden);
        }
        finally
        {
            await game.DisposeAsync();
        }
        Assert.DoesNotContain("shutdown", hidden);
    }

    [Fact]
    public async Task On_show_runs_at_the_end_of_each_opening_and_buttons_report_their_tag()
    {
        await using var game = await GameHarness.StartShellAsync();
        var shown = 0;
        var clicks = new List<(object Sender, string Tag)>();
        var parms = new Dictionary<string, object?>
        {
            [Const.UIParmKeys.OnShow] = (Action)(() => shown++),
            [Const.UIParmKeys.OnButtonClick] = (Action<object, string>)((s, t) => clicks.Add((s, t))),
        };
        var form = Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog, parms));
        Assert.Equal(1, shown);

        form.ClickUIButton("INFO");
        Assert.Equal(new[] { ((object)form, "INFO") }, clicks);
    }

    [Fact]
    public async Task A_closed_form_is_reused_with_its_new_parameters_and_no_stale_fade()
    {
        await using var game = await GameHarness.StartShellAsync();
        var first = Open<CommonDialog>(game, () => GF.UI.ShowDialog(UIViews.CommonDialog, Common()));
        // Closed in the middle of its open fade: the fade must not come back to the next opening.
        GF.UI.HideUIForm(first.SerialId);
        var second = Open<CommonDialog>(game, () => GF.UI.ShowUIForm(UIViews.CommonDialog, Common(extra: (CommonDialog.TitleKey, "AGAIN"))));
        Assert.Same(first, second);
        game.RunSeconds(0.5f);
        Assert.Equal(1f, second.canvasGroup.Alpha);
        Assert.True(second.Interactable);
        Assert.True(game.HasText("AGAIN", exact: true));
        Assert.False(game.HasText("NOTICE"));
    }

    [Fact]
    public async Task Template_texts_are_localised_once_blank_ones_left_alone()
    {
        await using var game = await GameHarness.StartShellAsync();
        GF.Localization.RemoveRawString("Cancel");
        GF.Localization.AddRawString("Cancel", "Not now");
        var dialog = Open<CommonDialog>(game, () => GF.UI.ShowUIForm(UIViews.CommonDialog, Common(() => { }, () => { })));
        game.Step();

        Assert.True(game.HasText("Not now", exact: true));
        Assert.False(game.HasText("Cancel", exact: true));
        Assert.Equal("OK", dialog.buttons[1].Node.GetComponentInChildren<Label>()!.Text);
        // The shop's information text comes from the dictionary as well.
        var tips = Open<TipsDialog>(game, () => GF.UI.ShowUIForm(UIViews.TipsDialog));
        Assert.True(game.HasText("Redeem your balance"));
        Assert.NotNull(tips);
    }

    [Fact]
    public async Task A_dialog_blocks_the_pointer_below_it()
    {
        await using var game = await GameHarness.StartShellAsync();
        var corner = HeadlessHost.DesignToWorld(40, 1240);
        Assert.False(GF.IsPointerOverUIObject(corner));
        Open<CommonDialog>(game, () => GF.UI.ShowDialog(UIViews.CommonDialog, Common()));
        Assert.True(GF.IsPointerOverUIObject(corner));
    }

    private sealed class PaddedForm : UIFormBase
    {
        public static Node Build()
        {
            var (root, logic) = ShellStyle.FormRoot<PaddedForm>("PaddedForm");
            logic.viewLayout = UiLayout.AddChild(root, "Column", root.Size).AddComponent(new VerticalLayoutGroup { Padding = new Padding(10, 10, 20, 0) });
            return root;
        }
    }

    [Theory]
    [InlineData(0f, 20f)]
    [InlineData(44.7f, 44f)]
    public async Task The_unsafe_top_gap_becomes_the_layouts_top_padding(float gap, float top)
    {
        await using var game = await GameHarness.StartShellAsync();
        const string asset = "Assets/MainGame/Prefabs/UI/PaddedForm";
        GF.Resource.RegisterTemplate(asset, PaddedForm.Build);
        UIFormBase.UnsafeTopGap = () => gap;
        try
        {
            GF.UI.OpenUIForm(asset, "UIForm", false, new Dictionary<string, object?>());
            game.Step();
            var form = game.UI.Get<PaddedForm>();
            Assert.Equal(top, form.viewLayout!.Padding.Top);
            Assert.Equal(10f, form.viewLayout.Padding.Left);
        }
        finally
        {
            UIFormBase.UnsafeTopGap = static () => 0f;
        }
    }
}
