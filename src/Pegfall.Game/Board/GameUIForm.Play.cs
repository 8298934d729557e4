using System.Numerics;
using Pegfall.Engine;
using Pegfall.Framework;

namespace Pegfall.Game;

public sealed partial class GameUIForm
{
    private const string MultiFormat = "X{0}";

    // Where the board meets its tokens, holes, bulbs and slot machine (Board/Tokens, Board/Slots).

    private void InitPlayParts()
    {
        InitHoles();
    }

    private void OpenPlayParts()
    {
    }

    /// <summary>Bulb i is on exactly when the saved state says so.</summary>
    internal void InitHoles()
    {
        var lights = GF.UserData.HOLES_LIGHT;
        for (var i = 0; i < holeTgs.Length; i++)
            holeTgs[i].SetIsOnWithoutNotify(i < lights.Length && lights[i] > 0);
    }

    /// <summary>Each bulb's "X{0}" shows its hole's multiplier, with a shake.</summary>
    public void RefreshMulti()
    {
        var multi = GF.UserData.SLOTS_MULTI;
        for (var i = 0; i < holeTgs.Length; i++)
        {
            if (holeTgs[i].Node.FindChild("Multi")?.GetComponent<Engine.Ui.Label>() is not { } label) continue;
            label.Text = string.Format(Invariant, MultiFormat, i < multi.Length ? multi[i] : 1);
            label.Node.DoKill(complete: true);
            label.Node.LocalScale = Vector2.One;
            label.Node.DoShakeScale(0.5f, 2f * 0.1f, 10, 90f, true);
        }
    }

    /// <summary>Switches the first <paramref name="switchCount"/> bulbs, in hole order.</summary>
    public void SwithLights(bool isOn, int switchCount)
    {
        for (var i = 0; i < holeTgs.Length && i < switchCount; i++) holeTgs[i].IsOn = isOn;
    }

    internal void WaitRefreshSlots()
    {
    }

    internal void PlayAddEffect(int type, int num)
    {
    }

    /// <summary>The top edge above the tapped x, kept within half a unit of the outermost drop points, a little jittered.</summary>
    public Vector3 FixSpawnPoint(Vector3 pos)
    {
        if (spawnPoints.Length == 0) return new Vector3(pos.X, GF.ScreenWorldSize.Y, 0f);
        var min = spawnPoints[0].WorldPosition.X - 0.5f;
        var max = spawnPoints[^1].WorldPosition.X + 0.5f;
        var x = Math.Clamp(pos.X, min, max) + GF.Runtime.Random.Range(-0.05f, 0.05f);
        return new Vector3(x, GF.ScreenWorldSize.Y, 0f);
    }

    /// <summary>False when the point lies on the balloon, whose tap must not drop a token.</summary>
    public bool CheckTouchAvailable(Vector2 point)
    {
        if (!IsBalloonAlive()) return true;
        return world.OverlapPoint(ScreenToWorld(point), BoardPhysics.BalloonLayer) == null;
    }

    /// <summary>One tapped token: a free dollar token while the player has some, else a coin token.</summary>
    public void CreateOneToken(Vector3 pos)
    {
        var type = PrizeData.TypeCoins;
        if (GF.UserData.USD_TOKEN > 0)
        {
            GF.UserData.USD_TOKEN -= 1;
            type = PrizeData.TypeUsd;
        }
        GF.Entity.SpawnToken(new PrizeData { type = type, amount = 1 }, pos);
    }

    internal bool IsBalloonAlive() => ballonEid >= 0 && (GF.Entity.HasEntity(ballonEid) || GF.Entity.IsLoadingEntity(ballonEid));
}
