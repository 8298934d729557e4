using Pegfall.Engine.Physics;
using Pegfall.Engine.Ui;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Forms.Templates;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board.Tokens;

/// <summary>
/// A token falling over the board: a pooled entity with a circle body. It carries the reward kind a hole pays
/// for; a hole marks it claimed, so a token touching two holes at once is paid once. Hiding it disables its body
/// (the pool keeps it for the next drop).
/// </summary>
public sealed class TokenEntity : EntityBase, IContactListener
{
    /// <summary>Slower touches than this (world units a second) make no sound.</summary>
    public const float DropSoundSpeed = 2f;

    public const string DollarDropSound = "drop1.wav";
    public const string CoinDropSound = "drop0.wav";

    /// <summary>A hole has reported this token; false at every showing.</summary>
    public bool isClaimed;

    /// <summary>What the token pays: its type decides the payment, its amount is not read by the hole.</summary>
    public PrizeData? prizeData;

    /// <summary>The icon the token shows; the token group's <see cref="TokenSprites"/> draws it.</summary>
    public IconKind Icon { get; init; } = IconKind.Coin;

    internal PhysicsBody rBody = null!;

    protected override void OnInit(object? userData)
    {
        base.OnInit(userData);
        rBody = CachedTransform.GetComponent<PhysicsBody>() ?? CachedTransform.AddComponent(new PhysicsBody());
    }

    protected override void OnShow(object? userData)
    {
        base.OnShow(userData);
        isClaimed = false;
        prizeData = GetParm(EntityExtension.RewardDataKey) as PrizeData;
        // A pooled token built before the board's world existed (or for an earlier board) joins the open board's.
        var world = GameSlot.Current.BoardWorld;
        if (world != null && !ReferenceEquals(rBody.World, world)) rBody.World = world;
        rBody.LinearVelocity = System.Numerics.Vector2.Zero;
        rBody.AngularVelocity = 0f;
    }

    public void OnContactBegin(ContactInfo contact)
    {
        if (!Available || contact.Other.Tag != BoardPhysics.StickTag) return;
        // The speed it hit with, before the bounce took most of it.
        if (contact.RelativeVelocity.Length() <= DropSoundSpeed) return;
        if (!BoardSounds.TryPass(Const.LAST_PLAY_SOUND)) return;
        GF.Sound.PlayEffect(prizeData?.type == PrizeData.TypeUsd ? DollarDropSound : CoinDropSound);
    }
}

/// <summary>
/// The two sound throttles every token and hole share: a sound plays only when more than
/// <see cref="Const.PLAY_SOUND_INTERVAL"/> seconds of game time have passed since the last one of its kind.
/// </summary>
internal static class BoardSounds
{
    /// <summary>True (and the time taken) when the throttle under <paramref name="key"/> lets a sound through now.</summary>
    public static bool TryPass(string key)
    {
        var now = (float)GF.Runtime.Time.Time;
        var last = GF.DataNode.GetData(key) is float f ? f : 0f;
        if (!(now - last > Const.PLAY_SOUND_INTERVAL)) return false;
        GF.DataNode.SetData(key, now);
        return true;
    }
}
