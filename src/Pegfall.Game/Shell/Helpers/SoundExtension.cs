using System.Numerics;
using Pegfall.Engine.Tweening;
using Pegfall.Framework.Sound;
using Pegfall.Game.Player;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>Sound effects and the vibration stand-in.</summary>
public static class SoundExtension
{
    /// <summary>Seconds of the screen shake that stands in for a vibration.</summary>
    public const float VibrateSeconds = 0.25f;

    /// <summary>Shake strength in world units (about 6 design pixels).</summary>
    public const float VibrateStrength = 0.06f;

    /// <summary>Plays "Assets/MainGame/Audio/{name}" (the name carries its file type) in the Sound group; returns the serial id.</summary>
    public static int PlayEffect(this SoundComponent soundComponent, string name, bool isLoop = false) =>
        soundComponent.PlaySound(s_soundPaths.GetOrAdd(name, static n => UtilityExt.Path.GetSoundPath(n)), nameof(Const.SoundGroup.Sound), isLoop);

    // The few effects play many times a minute (every token's drop): each path is joined once.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> s_soundPaths = new(StringComparer.Ordinal);

    /// <summary>
    /// One vibration, unless the Vibrate group is muted. A desktop has no motor: the UI root gives a short, fading
    /// shake instead, on real time so that it also shows while the game is paused.
    /// </summary>
    public static void PlayVibrate(this SoundComponent soundComponent)
    {
        if (soundComponent.GetSoundGroup(nameof(Const.SoundGroup.Vibrate))?.Mute == true) return;
        var root = GF.UI?.CanvasRoot;
        var tweens = GF.Runtime?.Tweens;
        if (root == null || root.IsDestroyed || tweens == null) return;
        // A shake still running puts the root back first, so quick repeats never leave it off centre.
        tweens.Kill(root);
        var rest = root.LocalPosition;
        tweens.To(() => 0f, t => root.LocalPosition = rest + ShakeOffset(t), 1f, VibrateSeconds)
            .SetEase(Ease.Linear)
            .SetUpdate(true)
            .SetTarget(root)
            .OnKill(() =>
            {
                if (!root.IsDestroyed) root.LocalPosition = rest;
            });
    }

    /// <summary>A fixed, fading wobble: the same every time, so pictures and tests repeat.</summary>
    private static Vector2 ShakeOffset(float t)
    {
        var fade = VibrateStrength * (1f - t);
        return new Vector2(fade * MathF.Sin(t * MathF.Tau * 7f), 0.6f * fade * MathF.Sin(t * MathF.Tau * 5f + 1f));
    }
}
