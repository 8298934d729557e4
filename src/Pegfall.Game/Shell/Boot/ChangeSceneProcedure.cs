/*
 * Leads from preload into play by way of a scene load. Entering subscribes to the load events,
 * clears what is still running and starts the load; the success event only raises loadSceneOver,
 * and a later update then moves on to GameProcedure. A failed load restarts the framework instead.
 */
using Pegfall.Engine.Core;
using Pegfall.Framework.Core;
using Pegfall.Framework.Events;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Player;

namespace Pegfall.Game.Shell.Boot;

/// <summary>Clears sounds, entities and scenes, then loads the scene named by the procedure data "NextScene".</summary>
public sealed class ChangeSceneProcedure : ProcedureBase
{
    internal string nextScene = "";
    internal bool loadSceneOver;
    private bool _subscribed;

    /// <summary>The board plays on the UI layer; its scene only marks that the game is in play.</summary>
    public static Node BuildGameScene() => new(BootProcedures.GameScene);

    protected override void OnInit()
    {
        var asset = UtilityExt.Path.GetScenePath(BootProcedures.GameScene);
        // The scene is built by code, so its path must be registered before it can be loaded; the
        // check keeps a repeated init from registering it twice.
        if (!GF.Scene.HasScene(asset)) GF.Scene.RegisterScene(asset, BuildGameScene);
    }

    protected override void OnEnter()
    {
        loadSceneOver = false;
        // Subscribed before LoadScene is called, so that no result can arrive unheard.
        GF.Event.Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GF.Event.Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        GF.Event.Subscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        _subscribed = true;

        GF.Sound.StopAllLoadingSounds();
        GF.Sound.StopAllLoadedSounds();
        GF.Entity.HideAllLoadingEntities();
        GF.Entity.HideAllLoadedEntities();
        foreach (var scene in GF.Scene.GetLoadedSceneAssetNames()) GF.Scene.UnloadScene(scene);
        GF.Base.ResetNormalGameSpeed();

        nextScene = GetData<string>(PreloadProcedure.NextSceneKey) ?? "";
        GF.Scene.LoadScene(UtilityExt.Path.GetScenePath(nextScene), this);
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (!loadSceneOver) return;
        // Only the Game scene leads on; missing data becomes an empty name, which never matches.
        if (nextScene == BootProcedures.GameScene) ChangeState<GameProcedure>();
    }

    protected override void OnLeave(bool isShutdown)
    {
        // The flag makes leaving harmless when the procedure was not entered or has already
        // unsubscribed.
        if (!_subscribed) return;
        _subscribed = false;
        GF.Event.Unsubscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        GF.Event.Unsubscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        GF.Event.Unsubscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        // LoadScene was given this procedure as user data, so results of loads started elsewhere
        // are ignored.
        if (e is LoadSceneSuccessEventArgs args && args.UserData == this) loadSceneOver = true;
    }

    private void OnLoadSceneFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadSceneFailureEventArgs args || args.UserData != this) return;
        Log.Error("加载场景失败,自动重启框架！");
        GF.Shutdown(ShutdownType.Restart);
    }

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
    }
}
