/*
 * Does all its work in OnEnter and hands over in the same call. The optional resource mode is
 * applied first, then InitSettings, then attribution, and only after these does the editor flag
 * choose PreloadProcedure or CheckResourceProcedure as the next state.
 */
using Pegfall.Framework.Localization;
using Pegfall.Framework.Logging;
using Pegfall.Framework.Procedures;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Shell.Boot;

/// <summary>The entrance: stored sound settings and English, the attribution start, then the resource check.</summary>
public sealed class LunchProcedure : ProcedureBase
{
    public const float DebuggerWindowScale = 1.5f;

    private readonly BootSettings _settings;

    public LunchProcedure() : this(new BootSettings())
    {
    }

    public LunchProcedure(BootSettings settings)
    {
        _settings = settings ?? new BootSettings();
    }

    protected override void OnEnter()
    {
        // A null ResourceMode leaves the mode that GF.Resource already has.
        if (_settings.ResourceMode is { } mode) GF.Resource.ResourceMode = mode;
        InitSettings();
        GF.AD.InitAttribution();
        Log.Info("Lunch:初始化游戏设置.");
        if (GF.Base.EditorResourceMode) ChangeState<PreloadProcedure>();
        else ChangeState<CheckResourceProcedure>();
    }

    private static void InitSettings()
    {
        if (Const.IsTestServer)
        {
            GF.Debugger.ActiveWindow = true;
            GF.Debugger.WindowScale = DebuggerWindowScale;
        }
        // The game always starts in English, whatever was stored.
        GF.Setting.SetLanguage(Language.English);
        // Each getter's value goes straight back through its setter, so the player's choice stays
        // the same.
        foreach (var group in new[] { Const.SoundGroup.Music, Const.SoundGroup.Sound, Const.SoundGroup.Vibrate })
            GF.Setting.SetMediaMute(group, GF.Setting.GetMediaMute(group));
        foreach (var group in new[] { Const.SoundGroup.Music, Const.SoundGroup.Sound })
            GF.Setting.SetMediaVolume(group, GF.Setting.GetMediaVolume(group));
        // Only the Sound group decides this: muting Music alone does not mute ads.
        if (GF.Setting.GetMediaMute(Const.SoundGroup.Sound)) GF.AD.SetMuted(true);
    }
}
