using Pegfall.Engine.Core;
using Pegfall.Engine.Physics;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Tokens;

/// <summary>
/// A reward hole: a solid floor at the bottom of the board that catches tokens. It reports each token once, with
/// its own index among its siblings (the hole index that also names its bulb and multiplier), and hides the token.
/// </summary>
public sealed class RewardHole : Component, IContactListener
{
    /// <summary>Called with the hole index and the caught token's reward.</summary>
    public Action<int, PrizeData?>? OnTokenEntered { get; set; }

    /// <summary>The hole's index among its siblings.</summary>
    public int HoleIndex => Node.SiblingIndex;

    public void OnContactBegin(ContactInfo contact)
    {
        var token = contact.Other.Body?.Node?.GetComponent<TokenEntity>();
        // Claimed first: a token touching two holes in one step is paid by the first only.
        if (token == null || token.isClaimed || !token.Available) return;
        token.isClaimed = true;
        OnTokenEntered?.Invoke(HoleIndex, token.prizeData);
        GF.Entity.HideEntitySafe(token);
    }
}
