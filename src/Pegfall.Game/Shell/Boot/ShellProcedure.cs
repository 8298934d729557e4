using Pegfall.Framework.Procedures;
using Pegfall.Game.Hosting;

namespace Pegfall.Game.Shell.Boot;

/// <summary>
/// The entrance until the boot chain takes over: shows the loading view filling, or, with a gallery name,
/// loads the tables and the dictionary and opens that one form with sample parameters.
/// </summary>
public sealed class ShellProcedure : ProcedureBase
{
    /// <summary>Steps the bar counts, as the boot's preload does.</summary>
    private const int Steps = 21;
    private const float StepSeconds = 0.12f;

    private readonly string? _gallery;
    private ShellDataLoader? _loader;
    private bool _opened;
    private int _step;
    private float _nextStep;

    public ShellProcedure(string? gallery = null)
    {
        _gallery = string.IsNullOrWhiteSpace(gallery) ? null : gallery.Trim();
    }

    protected override void OnEnter()
    {
        _opened = false;
        _step = 0;
        _nextStep = StepSeconds;
        if (_gallery == null)
        {
            ShowLoadingView(0f);
            return;
        }
        if (!Gallery.IsKnown(_gallery))
        {
            Gallery.Open(_gallery);
            PegfallApplication.RequestExit(2);
            return;
        }
        _loader = new ShellDataLoader();
        _loader.Start();
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        if (_gallery == null)
        {
            FillBar();
            return;
        }
        if (_opened || _loader is not { IsDone: true }) return;
        _opened = true;
        Gallery.Open(_gallery);
    }

    private void FillBar()
    {
        if (_step >= Steps || Fsm.CurrentStateTime < _nextStep) return;
        _step++;
        _nextStep += StepSeconds;
        SetProgress(_step / (float)Steps);
    }

    private static void ShowLoadingView(float progress)
    {
        GF.BuiltinView.Show(false, null);
        GF.BuiltinView.SetProgress(progress, false);
    }

    private static void SetProgress(float progress) => GF.BuiltinView.SetProgress(progress, true);
}

/// <summary>A procedure that does nothing: the caller (a test) drives the game.</summary>
public sealed class IdleProcedure : ProcedureBase
{
}
