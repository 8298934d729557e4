/*
 * Checks the views a Node gives of its children and components. They are live, so they show later
 * changes to the tree, and changing the tree while walking one throws. CopyTo takes a snapshot for
 * walks that destroy nodes.
 */
using Pegfall.Engine.Core;

namespace Pegfall.Engine.Tests.Core;

public class NodeListTests
{
    [Fact]
    public void The_views_follow_the_live_tree_and_index_like_the_lists_they_show()
    {
        var root = new Node("Root");
        var a = root.AddChild("A");
        var b = root.AddChild("B");
        // Taken before C is added and B is moved; the same view must then show A, C, B.
        var children = root.Children;
        var image = a.AddComponent(new Pegfall.Engine.Ui.Image());

        root.AddChild("C");
        b.SetAsLastSibling();

        Assert.Equal(new[] { "A", "C", "B" }, children.Select(n => n.Name));
        Assert.Equal(3, root.ChildCount);
        Assert.Same(b, root.GetChild(2));
        Assert.Equal(2, children.IndexOf(b));
        Assert.Same(image, a.GetComponentAt(0));
        Assert.Equal(1, a.ComponentCount);
        Assert.Same(image, Assert.Single(a.Components));
    }

    [Fact]
    public void A_walk_that_changes_the_tree_throws_on_the_live_view_and_runs_on_a_snapshot()
    {
        var root = new Node("Root");
        for (var i = 0; i < 4; i++) root.AddChild("N" + i);

        // The first Destroy succeeds and the next step of the walk throws, so three of the four
        // children remain.
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var c in root.Children) c.Destroy();
        });

        // The stale entry shows that CopyTo replaces the list's contents: the count afterwards is
        // 3, not 4.
        var snapshot = new List<Node> { new("stale") };
        root.Children.CopyTo(snapshot);
        foreach (var c in snapshot) c.Destroy();

        Assert.Equal(0, root.ChildCount);
        Assert.Equal(3, snapshot.Count);
        Assert.All(snapshot, n => Assert.True(n.IsDestroyed));
    }
}
