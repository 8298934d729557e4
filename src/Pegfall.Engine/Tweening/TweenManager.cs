namespace Pegfall.Engine;

/// <summary>Advances every live tween once per frame by game time (or real time for real-time tweens).</summary>
public sealed partial class TweenManager : IFrameUpdate
{
    public int Order => FrameOrder.Tweens;

    public void FrameUpdate(GameTime time)
    {
        Update(time.DeltaTime, time.UnscaledDeltaTime);
    }

    partial void UpdateCore(float deltaTime, float unscaledDeltaTime);

    public void Update(float deltaTime, float unscaledDeltaTime) => UpdateCore(deltaTime, unscaledDeltaTime);
}
