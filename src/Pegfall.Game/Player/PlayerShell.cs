using System.Numerics;
using Pegfall.Framework.Core;
using Pegfall.Game.Shell;
using Pegfall.Game.Shell.Helpers;

namespace Pegfall.Game.Player;

/// <summary>
/// The shell services the player data store calls: the tips box and wait indicator of the loading view,
/// the framework's shutdown and the flying reward text. Tests put a recording one in its place.
/// </summary>
internal interface IPlayerShell
{
    void ShowTips(string title, string content, string yesButton, string noButton, Action? onYes, Action? onNo);

    void HideLoading();

    void Shutdown(ShutdownType type);

    void ShowFlyText(int rewardType, Vector3 position, Vector3 targetPosition, string text, int zOrder, float duration, float fontSize);
}

/// <summary>The game's own shell: the built-in view, the framework and the entity helpers.</summary>
internal sealed class BuiltinPlayerShell : IPlayerShell
{
    public static BuiltinPlayerShell Instance { get; } = new();

    public void ShowTips(string title, string content, string yesButton, string noButton, Action? onYes, Action? onNo) =>
        GF.BuiltinView.ShowTips(title, content, yesButton, noButton, onYes, onNo);

    public void HideLoading() => GF.BuiltinView.HideLoading();

    public void Shutdown(ShutdownType type) => GF.Shutdown(type);

    public void ShowFlyText(int rewardType, Vector3 position, Vector3 targetPosition, string text, int zOrder, float duration, float fontSize) =>
        GF.Entity.ShowFlyText(rewardType, position, targetPosition, text, zOrder, duration, fontSize);
}
