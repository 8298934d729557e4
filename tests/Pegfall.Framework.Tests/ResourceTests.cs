/*
 * Checks how asset names become files or templates, and when a load reports back. Names are tried
 * against AssetPath directly and then through the resource component, which has to give the same
 * refusal. Loads answer through callbacks during later frames, so each test keeps the result in a
 * local variable and steps the Harness until it arrives.
 */
using Pegfall.Engine.Core;
using Pegfall.Framework.Resources;

namespace Pegfall.Framework.Tests;

public class ResourceTests
{
    [Theory]
    [InlineData("Assets/../secret.txt")]
    [InlineData("Assets/MainGame/../../secret.txt")]
    [InlineData("../Assets/x.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("Assets/MainGame/./x.txt")]
    [InlineData("Assets//x.txt")]
    [InlineData("Assets\\..\\secret.txt")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("Assets/MainGame/x.txt\0")]
    [InlineData("Other/x.txt")]
    [InlineData("Assets")]
    [InlineData("")]
    [InlineData("Assets/ ../x.txt")]
    public void Names_that_could_leave_the_assets_folder_are_refused(string name)
    {
        using var h = new Harness();
        // Real files are placed where some of these names would lead, for example
        // "Assets/../secret.txt" to the content root. A null result then means the name was
        // refused, not that the file was missing.
        File.WriteAllText(Path.Combine(h.ContentRoot, "secret.txt"), "no");
        File.WriteAllText(Path.Combine(h.Dir, "secret.txt"), "no");

        Assert.False(AssetPath.IsSafe(name));
        Assert.Null(AssetPath.Combine(h.ContentRoot, name));
        Assert.False(h.Root.Resource.HasAsset(name));
        Assert.Null(h.Root.Resource.ResolveFilePath(name));

        string? failure = null;
        // A refused name is reported through the failure callback, and the success callback fails
        // the test at once.
        h.Root.Resource.LoadAsset(name, (_, _, _, _) => Assert.Fail("must not load"), (_, status, message, _) => failure = message);
        h.RunUntil(() => failure != null);
    }

    [Fact]
    public void The_overlay_copy_wins_over_the_packaged_file()
    {
        using var h = new Harness();
        const string name = "Assets/MainGame/Config/GameConfig.txt";
        var packaged = h.WriteAsset(name, "packaged");
        Assert.Equal(packaged, h.Root.Resource.ResolveFilePath(name));

        // Written after the first resolve, so the next one has to notice a file that appeared
        // while running.
        var overlay = h.WriteAsset(name, "updated"u8.ToArray(), overlay: true);

        Assert.Equal(overlay, h.Root.Resource.ResolveFilePath(name));
        string? text = null;
        h.Root.Resource.LoadAsset(name, (_, asset, _, _) => text = ((FileAsset)asset).Text);
        h.RunUntil(() => text != null);
        Assert.Equal("updated", text);
    }

    [Fact]
    public void Loads_are_delivered_at_a_later_frame_even_for_templates()
    {
        using var h = new Harness();
        h.Root.Resource.RegisterTemplate("Assets/MainGame/Prefabs/UI/CommonDialog", () => new Node("CommonDialog"));
        object? got = null;
        object? data = null;

        h.Root.Resource.LoadAsset("Assets/MainGame/Prefabs/UI/CommonDialog", (_, asset, _, ud) => { got = asset; data = ud; }, null, 42);
        // A template needs no file read, yet its callback still waits for the tick, so a caller's
        // code after LoadAsset runs first in both cases.
        Assert.Null(got);
        h.Tick();

        var template = Assert.IsType<NodeTemplate>(got);
        Assert.Equal("CommonDialog", template.Instantiate().Name);
        Assert.Equal(42, data);
        Assert.True(h.Root.Resource.HasAsset("Assets/MainGame/Prefabs/UI/CommonDialog"));
        Assert.False(h.Root.Resource.HasAsset("collections/items"));
    }
}
