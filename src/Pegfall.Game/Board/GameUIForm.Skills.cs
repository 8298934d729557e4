using System.Numerics;
using Pegfall.Engine.Tweening;
using Pegfall.Game.Board.Entities;
using Pegfall.Game.Player;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Board;

public sealed partial class GameUIForm
{
    public const string BalloonAsset = "BalloonEntity";
    public const string SkillTypeKey = "type";
    public const string SkillCallbackKey = "Callback";
    public const int SkillClear = 1;
    public const int SkillLight = 2;

    // Tween targets of the three cooldowns, so each can be stopped alone.
    private readonly object _clearCdTween = new();
    private readonly object _lightCdTween = new();
    private readonly object _obsCdTween = new();

    /// <summary>
    /// The CLEAR skill: the platform goes away for <c>blockBTCdTime</c> seconds. <paramref name="isForce"/> skips the
    /// skill dialog. While the platform is already away nothing happens, so a running cooldown is never restarted.
    /// </summary>
    public void ClearPlatform(bool isForce)
    {
        if (ClearCD > 0f) return;
        if (isForce)
        {
            RunClearPlatform();
            return;
        }
        ShowBoardDialog(UIViews.SkillDialog, new Dictionary<string, object?>
        {
            [SkillTypeKey] = SkillClear,
            [SkillCallbackKey] = (Action)RunClearPlatform,
        });
    }

    private void RunClearPlatform()
    {
        if (!Available) return;
        var seconds = Init?.blockBTCdTime ?? 0;
        StartCooldown(_clearCdTween, seconds, v => ClearCD = v);
        RefreshRedDot();
    }

    /// <summary>The LIGHT skill: once paid for in the skill dialog, all nine bulbs come on and LIGHT cools down.</summary>
    public void LightUpHole()
    {
        if (LightCD > 0f) return;
        ShowBoardDialog(UIViews.SkillDialog, new Dictionary<string, object?>
        {
            [SkillTypeKey] = SkillLight,
            [SkillCallbackKey] = (Action)RunLightUpHole,
        });
    }

    private void RunLightUpHole()
    {
        if (!Available) return;
        SwithLights(true, holeTgs.Length);
        StartCooldown(_lightCdTween, Init?.lightenBTCdTime ?? 0, v => LightCD = v);
        RefreshRedDot();
    }

    /// <summary>The fixed obstacles go away for <paramref name="duration"/> seconds, unless they are away already.</summary>
    public void ClearObs(float duration)
    {
        if (ClearObsCD > 0f) return;
        StartCooldown(_obsCdTween, duration, v => ClearObsCD = v);
    }

    /// <summary>End of the tutorial: an empty board for a moment and one free token from the middle of the top edge.</summary>
    public void OnGuideOver()
    {
        var block = Init?.blockBTCdTime ?? 0;
        ClearObs(block * 0.5f);
        ClearPlatform(true);
        CreateOneToken(new Vector3(0f, GF.ScreenWorldSize.Y, 0f));
    }

    /// <summary>The key-gift balloon, for a paid player to whom the red packet is offered, one at a time.</summary>
    public void ShowBalloon()
    {
        if (!IsNonOrganic || !Activities.IsShowRedPacket || IsBalloonAlive()) return;
        SpawnBalloon();
    }

    /// <summary>Shows the balloon above the top edge at a random x; its tap opens the key gift dialog.</summary>
    internal void SpawnBalloon()
    {
        var half = GF.ScreenWorldSize;
        var x = GF.Runtime.Random.Range(-half.X / 2f, half.X / 2f);
        ballonEid = GF.Entity.ShowEntity<BalloonEntity>(UtilityExt.Path.GetEntityPath(BalloonAsset), Const.EntityGroup.Default,
            new Dictionary<string, object?>
            {
                [EffectEntity.LayerOrderKey] = 2,
                [EntityBase.PositionKey] = new Vector3(x, half.Y + 1f, 0f),
                [BalloonEntity.OnClickKey] = (Action)(() => ShowBoardDialog(UIViews.KeyGiftDialog)),
            });
    }

    /// <summary>The out-of-energy dialog, unless it is already open or on its way.</summary>
    public void ShowNoTokenDialog() => ShowBoardDialog(UIViews.NoTokenDialog);

    // A linear count-down of game time from the full value to 0, setting the property at each step.
    private void StartCooldown(object id, float seconds, Action<float> set)
    {
        var tweens = GF.Runtime.Tweens;
        tweens.Kill(id);
        if (!(seconds > 0f))
        {
            set(0f);
            return;
        }
        set(seconds);
        var value = seconds;
        tweens.To(() => value, v =>
            {
                value = v;
                set(v);
            }, 0f, seconds)
            .SetEase(Ease.Linear)
            .SetId(id)
            .OnComplete(() => set(0f));
    }

    private void KillCooldowns()
    {
        var tweens = GF.Runtime.Tweens;
        tweens.Kill(_clearCdTween);
        tweens.Kill(_lightCdTween);
        tweens.Kill(_obsCdTween);
    }
}
