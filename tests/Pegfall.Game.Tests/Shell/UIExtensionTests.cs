/*
 * Checks the helpers around the UI: form names looked up in the UI table, sprites and atlases
 * loaded by callback, removal of child nodes, the sorting of UI groups and the camera's fit to the
 * screen. Tests that need a game start a harness, either the whole shell or one that idles without
 * its tables, and some capture the log because the warnings are part of the result. Load callbacks
 * come on later frames, so those tests must run the game before they read the answers. The node
 * and camera tests build their objects directly and need no harness.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Ui;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Boot;
using Pegfall.Game.Shell.Forms;
using Pegfall.Game.Shell.Helpers;
using Pegfall.Game.Tests.Harness;

namespace Pegfall.Game.Tests.Shell;

public class UIExtensionTests
{
    /// <summary>
    /// The idle procedure is the only one given to the game, so no other procedure loads the UI
    /// table that the test needs to be absent.
    /// </summary>
    private static Task<GameHarness> StartWithoutTablesAsync() => GameHarness.StartAsync(new HarnessOptions
    {
        WithoutServer = true,
        Game = o => o with { Procedures = static () => new ProcedureBase[] { new IdleProcedure() } },
    });

    [Fact]
    public async Task Without_the_ui_table_names_are_empty_with_a_warning_and_nothing_is_open()
    {
        await using var game = await StartWithoutTablesAsync();
        // Capture starts once the game is up, so messages from starting it do not mix with the
        // exact lists compared below.
        using var log = Log.Capture();

        Assert.Equal("", GF.UI.GetUIFormAssetName(UIViews.CommonDialog));
        Assert.False(GF.UI.HasUIForm(UIViews.CommonDialog));
        Assert.False(GF.UI.IsLoadingUIForm(UIViews.CommonDialog));
        Assert.Equal(-1, GF.UI.ShowDialog(UIViews.CommonDialog));

        // Four calls give three warnings and one error: a failed open returns -1 and reports the
        // form's id, 10, as an error.
        Assert.Equal(new[] { "GetUIFormAssetName is empty.", "GetUIFormAssetName is empty.", "GetUIFormAssetName is empty." }, log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "UI表不存在id:10" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task Asset_names_follow_the_ui_table_and_a_missing_row_gives_an_empty_name()
    {
        await using var game = await GameHarness.StartShellAsync();
        Assert.Equal("Assets/MainGame/Prefabs/UI/StarRatingDialog", GF.UI.GetUIFormAssetName(UIViews.StarRateDialog));
        // 77 has no row in the table. The lookup answers with an empty name, and HasUIForm then
        // says false instead of throwing.
        Assert.Equal("", GF.UI.GetUIFormAssetName((UIViews)77));
        Assert.False(GF.UI.HasUIForm((UIViews)77));
    }

    [Fact]
    public async Task Hiding_an_unknown_serial_does_nothing()
    {
        await using var game = await GameHarness.StartShellAsync();
        using var log = Log.Capture();
        GF.UI.HideUIForm(12345);
        GF.UI.HideUIForm(12345, anim: true);
        // The frame lets any work put off by the animated hide run before the log is read.
        game.Step();
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public async Task Sprites_load_from_drawn_atlases_on_a_later_frame()
    {
        await using var game = await GameHarness.StartShellAsync();
        const string atlasName = "Assets/MainGame/Textures/test/icons";
        // Drawn sprites are registered under asset paths, so the loads below find them without
        // image files.
        SpriteAssets.Register(atlasName, new SpriteAtlas("icons", new[] { Sprite.FromIcon("coin", IconKind.Coin), Sprite.FromIcon("key", IconKind.Key) }));
        SpriteAssets.Register("Assets/MainGame/Textures/test/star", Sprite.FromIcon("star", IconKind.Star));

        var answers = new List<string?>();
        SpriteAtlas? atlas = null;
        GF.Resource.LoadSprite(s => answers.Add(s?.Name), "key", atlasName);
        // A name that the atlas lacks still gets its callback, with null, which is recorded as
        // "none".
        GF.Resource.LoadSprite(s => answers.Add(s?.Name ?? "none"), "missing", atlasName);
        GF.Resource.LoadSprite(s => answers.Add(s?.Name), "Assets/MainGame/Textures/test/star");
        GF.Resource.LoadSpriteAtlas(atlasName, a => atlas = a);
        // Nothing has answered yet: a load does not call back from inside the call, even for an
        // asset already registered.
        Assert.Empty(answers);
        Assert.Null(atlas);

        game.RunFrames(2);
        // The answers come in the order of the requests.
        Assert.Equal(new[] { "key", "none", "star" }, answers);
        Assert.Equal(2, atlas!.SpriteCount);
    }

    [Fact]
    public async Task Assets_that_are_not_sprites_answer_null_and_missing_ones_warn_and_answer_nothing()
    {
        await using var game = await GameHarness.StartShellAsync();
        using var log = Log.Capture();
        var calls = new List<string>();
        // A data table file exists but is neither a sprite nor an atlas.
        const string file = "Assets/MainGame/DataTable/ColorTable.txt";
        // The first three loads name a file that exists but has the wrong kind, and are answered
        // with null. The other three name nothing that exists: they only warn, so their callbacks
        // must not run.
        GF.Resource.LoadSprite(s => calls.Add("sprite:" + (s == null ? "null" : s.Name)), file);
        GF.Resource.LoadSprite(s => calls.Add("in-atlas:" + (s == null ? "null" : s.Name)), "x", file);
        GF.Resource.LoadSpriteAtlas(file, a => calls.Add("atlas:" + (a == null ? "null" : a.Name)));
        GF.Resource.LoadSpriteAtlas("Assets/MainGame/Textures/nothing", _ => calls.Add("missing atlas"));
        GF.Resource.LoadSprite(_ => calls.Add("missing sprite"), "coin", "Assets/MainGame/Textures/nowhere");
        GF.Resource.LoadSprite(_ => calls.Add("missing plain"), "Assets/MainGame/Textures/nothing.png");

        await game.RunUntilAsync(() => calls.Count >= 3, 5f);
        // Three answers are enough to end the wait. The extra frames give a wrong callback for a
        // missing asset time to show up as a fourth.
        game.RunFrames(3);

        // The calls are sorted because the order in which they arrive is not part of the rule,
        // while the warnings must keep the order of the requests.
        Assert.Equal(new[] { "atlas:null", "in-atlas:null", "sprite:null" }, calls.Order());
        Assert.Equal(new[]
        {
            "LoadSpriteAtlas失败, 资源不存在:Assets/MainGame/Textures/nothing",
            "UIExtension.SetSprite()失败, 资源不存在:Assets/MainGame/Textures/nowhere",
            "UIExtension.SetSprite()失败, 资源不存在:Assets/MainGame/Textures/nothing.png",
        }, log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void RemoveAllChildren_destroys_every_child_and_keeps_the_parent()
    {
        var parent = new Node("List");
        var a = parent.AddChild("A");
        var b = parent.AddChild("B");
        // The grandchild makes one of the removed children a subtree and not just a leaf.
        b.AddChild("Inner");
        parent.RemoveAllChildren();
        Assert.Empty(parent.Children);
        Assert.True(a.IsDestroyed && b.IsDestroyed);
        Assert.False(parent.IsDestroyed);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 100)]
    [InlineData(2, 200)]
    [InlineData(5, 500)]
    public void A_group_sorts_at_its_depth_times_one_hundred(int depth, int sorting)
    {
        // Only the parent is given a size, so the last check shows that the group took it over.
        var parent = new Node("Instances") { Size = new Vector2(7.2f, 12.8f) };
        var node = parent.AddChild("UI Group - X");
        var helper = node.AddComponent(new CustomUIGroupHelper());
        helper.SetDepth(depth);
        Assert.True(node.OverrideSorting);
        Assert.Equal(sorting, node.SortingOrder);
        Assert.Equal(parent.Size, node.Size);
    }

    /// <summary>
    /// Width mode keeps 7.2 units across: at 720 x 1560 the half height is 7.2 * 1560 / 720 / 2 =
    /// 7.8. Height mode gives 6.4 on both screens tried, and an unknown mode gives 0.
    /// </summary>
    [Theory]
    [InlineData(ScreenFitMode.Width, 720f, 1280f, 6.4f)]
    [InlineData(ScreenFitMode.Width, 1080f, 1920f, 6.4f)]
    [InlineData(ScreenFitMode.Width, 720f, 1560f, 7.8f)]
    [InlineData(ScreenFitMode.Height, 720f, 1560f, 6.4f)]
    [InlineData(ScreenFitMode.Height, 1440f, 1280f, 6.4f)]
    [InlineData((ScreenFitMode)7, 720f, 1280f, 0f)]
    public void The_camera_fits_the_design_width_or_height(ScreenFitMode mode, float width, float height, float orthographic)
    {
        var fitter = new ScreenSizeFitter { FitMode = mode };
        Assert.Equal(orthographic, fitter.ComputeOrthographicSize(width, height), 4);
        // The visible width is twice the half height times the aspect ratio, so 2 * 7.8 * 720 /
        // 1560 comes back to 7.2. Height mode does not keep this, so it is left out.
        if (mode == ScreenFitMode.Width)
            Assert.Equal(7.2f, 2f * orthographic * width / height, 4);
    }
}
