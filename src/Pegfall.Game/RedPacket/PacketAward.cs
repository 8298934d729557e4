/*
 * Plays a pooled-style award animation in which each show cancels the running one, resets position
 * and alpha, and lets a single tween sequence end by hiding the node.
 */
using System.Globalization;
using System.Numerics;
using Pegfall.Engine.Core;
using Pegfall.Engine.Tweening;
using Pegfall.Engine.Ui.Text;
using Pegfall.Game.Shell;

namespace Pegfall.Game.RedPacket;

/// <summary>A small "+{0}" award text that floats up and fades out.</summary>
public sealed class PacketAward : Component
{
    public const float RiseSeconds = 0.6f;
    public const float FadeDelay = 0.3f;
    public const float FadeSeconds = 0.4f;

    internal TextGraphic text_Award = null!;
    internal Node moveObj = null!;
    internal Vector2 InitPos;
    internal bool isInit;

    /// <summary>Shows "+value", rises 100 to 150 units, fades, hides and then calls <paramref name="closeAction"/>.</summary>
    public void OnShow(object? value, Action? closeAction)
    {
        Node.Active = true;
        text_Award.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", value);
        // The rest position is read only once, since a later show can find the text still raised
        // and would start higher each time.
        if (!isInit)
        {
            InitPos = moveObj.LocalPosition;
            isInit = true;
        }
        var tweens = GF.Runtime.Tweens;
        // Finds the earlier sequence through its SetTarget tag; otherwise two sequences would move
        // the same node.
        tweens.Kill(this);
        moveObj.LocalPosition = InitPos;
        moveObj.Alpha = 1f;
        var rise = GF.Runtime.Random.Range(100f, 150f);
        // The steps run in turn, 0.6 + 0.3 + 0.4 = 1.3 seconds in all.
        tweens.Sequence()
            .Append(moveObj.DoLocalMoveY(InitPos.Y + rise, RiseSeconds))
            .AppendInterval(FadeDelay)
            .Append(moveObj.DoFade(0f, FadeSeconds))
            .SetTarget(this)
            .OnComplete(() =>
            {
                // Hidden before the callback, so a callback that calls OnShow again leaves the
                // text visible.
                Node.Active = false;
                closeAction?.Invoke();
            });
    }
}
