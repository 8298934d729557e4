using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Engine.Ui;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Tokens;

/// <summary>
/// The entity templates of the token drop and collection: the three tokens of the token table, the icons that fly to
/// a balance and the collection chip that flies to a hole. Sizes are world units (a token is 0.3 across).
/// </summary>
public static class TokenTemplates
{
    public const string UsdToken = "Token/UsdToken";
    public const string CoinToken = "Token/CoinToken";
    public const string EnergyToken = "Token/EnergyToken";

    /// <summary>The icon flying to a balance: {0} is the reward type (1 dollars, 2 coins).</summary>
    public const string TokenAnimFormat = "Effect/token_anim_{0}";

    public const string TokenAnimUsd = "Effect/token_anim_1";
    public const string TokenAnimCoin = "Effect/token_anim_2";
    public const string ItemEntity = "Effect/ItemEntity";

    /// <summary>A token's picture, centred on its body: a little larger than the body, so two touching tokens look touching.</summary>
    public const float PictureSize = BoardPhysics.TokenRadius * 2f * 1.08f;

    /// <summary>Every template here as (name under the entity folder, factory).</summary>
    public static IEnumerable<(string Name, Func<Node> Build)> All => new (string, Func<Node>)[]
    {
        (UsdToken, BuildUsdToken),
        (CoinToken, BuildCoinToken),
        (EnergyToken, BuildEnergyToken),
        (TokenAnimUsd, BuildTokenAnimUsd),
        (TokenAnimCoin, BuildTokenAnimCoin),
        (ItemEntity, BuildItemEntity),
    };

    public static Node BuildUsdToken() => Token("UsdToken", IconKind.Dollar);

    public static Node BuildCoinToken() => Token("CoinToken", IconKind.Coin);

    public static Node BuildEnergyToken() => Token("EnergyToken", IconKind.Energy);

    public static Node BuildTokenAnimUsd() => FlyingIcon("token_anim_1", Sprite.FromIcon("dollar", IconKind.Dollar));

    public static Node BuildTokenAnimCoin() => FlyingIcon("token_anim_2", Sprite.FromIcon("coin", IconKind.Coin));

    /// <summary>The chip: its sprite is the collection item's, set when it is shown.</summary>
    public static Node BuildItemEntity()
    {
        var root = FlyingIcon("ItemEntity", null, 0.9f);
        // A soft halo, so a waiting chip reads as something to catch.
        var halo = root.AddChild("Halo");
        halo.Size = new Vector2(1.1f, 1.1f);
        halo.SetSiblingIndex(0);
        halo.AddComponent(new Image(new Color(1f, 0.93f, 0.55f, 0.35f)) { Shape = ImageShape.Ellipse, RaycastTarget = false });
        return root;
    }

    private static Node Token(string name, IconKind kind)
    {
        var root = new Node(name) { Layer = "UI" };
        var d = BoardPhysics.TokenRadius * 2f;
        root.Size = new Vector2(d, d);
        // The body joins the board's world when the token is shown (the template may be built before the board).
        root.AddComponent(new PhysicsBody { BodyType = BodyType.Dynamic, LinearDamping = BoardPhysics.TokenLinearDamping });
        root.AddComponent(new CircleCollider(BoardPhysics.TokenRadius)
        {
            Restitution = BoardPhysics.TokenRestitution,
            Friction = BoardPhysics.TokenFriction,
            Density = BoardPhysics.TokenDensity,
        });
        // The token group's batch draws its picture (TokenSprites).
        root.AddComponent(new TokenEntity { Icon = kind });
        return root;
    }

    private static Node FlyingIcon(string name, Sprite? sprite, float size = 0.6f)
    {
        var root = new Node(name) { Layer = "UI" };
        root.Size = new Vector2(size, size);
        var icon = root.AddChild("Icon");
        icon.Size = new Vector2(size, size);
        icon.AddComponent(new SpriteRenderer { Sprite = sprite });
        root.AddComponent(new EffectEntity());
        return root;
    }
}
