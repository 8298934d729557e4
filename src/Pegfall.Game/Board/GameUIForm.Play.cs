using System.Numerics;
using Pegfall.Game.Shell;

namespace Pegfall.Game.Board;

public sealed partial class GameUIForm
{
    // The board's tokens, holes, bulbs and slot machine live beside the form (Board/Tokens, Board/Slots).
    private BoardPlay _play = null!;

    /// <summary>The tokens and the slot machine of this board.</summary>
    public BoardPlay Play => _play;

    private void InitPlayParts() => _play = BoardPlay.Attach(this);

    /// <summary>Each bulb's "X{0}" shows its hole's multiplier.</summary>
    public void RefreshMulti() => _play.Slots.RefreshMulti();

    /// <summary>Switches the first <paramref name="switchCount"/> bulbs, in hole order (nine lit start a spin).</summary>
    public void SwithLights(bool isOn, int switchCount) => _play.Slots.SwithLights(isOn, switchCount);

    internal void WaitRefreshSlots() => _play.Slots.WaitRefreshSlots();

    internal void PlayAddEffect(int type, int num) => _play.Tokens.PlayAddEffect(type, num);

    /// <summary>Where a tap at <paramref name="pos"/> drops: the top edge, near the tapped x.</summary>
    public Vector3 FixSpawnPoint(Vector3 pos) => _play.Tokens.FixSpawnPoint(pos);

    /// <summary>False when the point lies on the balloon, whose tap must not drop a token.</summary>
    public bool CheckTouchAvailable(Vector2 point) => _play.Tokens.CheckTouchAvailable(point);

    /// <summary>One token as for a tap (a free dollar token while some are left, else coins), energy not counted here.</summary>
    public void CreateOneToken(Vector3 pos) => _play.Tokens.CreateOneToken(pos);

    internal bool IsBalloonAlive() => ballonEid >= 0 && (GF.Entity.HasEntity(ballonEid) || GF.Entity.IsLoadingEntity(ballonEid));
}
