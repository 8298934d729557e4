/*
 * Runs a small complete use of the framework: register templates, open a form, show an entity and
 * hear the success event. The templates attach CommonDialog and TokenEntity to new nodes, and the
 * user data given to OpenUIForm and ShowEntity reaches their OnOpen and OnShow as a dictionary.
 * After two ticks the test reads the results from the form and the entity, then closes and hides
 * them.
 */
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Framework.Entities;
using Pegfall.Framework.Events;
using Pegfall.Framework.UI;

namespace Pegfall.Framework.Tests;

// The example of the framework's README, kept compiling and passing.
public class UsageExampleTests
{
    public sealed class CommonDialog : UIFormLogic
    {
        /// <summary>
        /// Assigned by the template factory below, before OnOpen can run; a template that skipped
        /// this would leave it null.
        /// </summary>
        public Node Title { get; set; } = null!;
        public string? Shown { get; private set; }

        protected override void OnOpen(object? userData)
        {
            base.OnOpen(userData);
            // With other user data, or without a "Title" entry, Shown keeps its earlier value,
            // which is null on a first open.
            if (userData is Dictionary<string, object> parms && parms.TryGetValue("Title", out var t)) Shown = t.ToString();
        }
    }

    public sealed class TokenEntity : EntityLogic
    {
        protected override void OnShow(object? userData)
        {
            base.OnShow(userData);
            // The value has to be a boxed Vector2, as another type would make the cast throw.
            // Without a "position" entry the node stays where it is.
            if (userData is Dictionary<string, object> p && p.TryGetValue("position", out var pos)) CachedTransform.WorldPosition = (Vector2)pos;
        }
    }

    [Fact]
    public void Register_a_form_open_it_show_an_entity_and_hear_the_events()
    {
        using var h = new Harness(root =>
        {
            root.Resource.RegisterTemplate("Assets/MainGame/Prefabs/UI/CommonDialog", () =>
            {
                var node = new Node("CommonDialog");
                var dialog = node.AddComponent(new CommonDialog());
                dialog.Title = node.AddChild("Title");
                return node;
            });
            root.Resource.RegisterTemplate("Assets/MainGame/Prefabs/Entity/Token_Coin", () =>
            {
                var node = new Node("Token_Coin");
                node.AddComponent(new TokenEntity());
                return node;
            });
        });
        var gf = h.Root;
        CommonDialog? opened = null;
        gf.Event.Subscribe(OpenUIFormSuccessEventArgs.EventId, (sender, e) =>
        {
            var ne = (OpenUIFormSuccessEventArgs)e;
            // The event is raised for any form that opens, so the handler picks out its own by the
            // type of its logic.
            if (ne.UIForm!.Logic is CommonDialog d) opened = d;
        });

        var serial = gf.UI.OpenUIForm("Assets/MainGame/Prefabs/UI/CommonDialog", "Dialog", false,
            new Dictionary<string, object> { ["Title"] = "Hello" });
        gf.Entity.ShowEntity<TokenEntity>(1, "Assets/MainGame/Prefabs/Entity/Token_Coin", "Token",
            new Dictionary<string, object> { ["position"] = new Vector2(0, 6.4f) });
        // One tick opens the form, and the second leaves room for the success event that sets
        // opened.
        h.Tick(2);

        Assert.Equal(1, serial);
        Assert.Equal("Hello", opened!.Shown);
        Assert.Equal(new Vector2(0, 6.4f), gf.Entity.GetEntity(1)!.Handle.WorldPosition);
        gf.UI.CloseUIForm(serial);
        gf.Entity.HideEntity(1);
    }
}
