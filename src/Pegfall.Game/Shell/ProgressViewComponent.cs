using Pegfall.Framework;

namespace Pegfall.Game;

/// <summary>The built-in view: loading screen, busy overlay, tips box and ad-loading mask, above every form.</summary>
public sealed partial class ProgressViewComponent : FrameworkComponent
{
    // Placeholder members so callers compile while the view itself is being built; replaced wholesale.
    public float Progress => 0f;
    public bool IsAdLoading => false;
    public void Show(bool autoHide, Action? onComplete) => throw new NotImplementedException();
    public void Hide() => throw new NotImplementedException();
    public void SetProgress(float p, bool smooth) => throw new NotImplementedException();
    public void ResetProgress() => throw new NotImplementedException();
    public void ShowLoading(bool touchable) => throw new NotImplementedException();
    public void HideLoading() => throw new NotImplementedException();
    public void ShowTips(string title, string content, string yes_btn_title, string no_btn_title, Action? yes_cb, Action? no_cb) => throw new NotImplementedException();
    public void HideTips() => throw new NotImplementedException();
    public void WaitAndShowVideoAd(Action onAdReady) => throw new NotImplementedException();
}
