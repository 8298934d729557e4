using System.Globalization;

namespace Pegfall.Game;

/// <summary>The kinds of advertisement.</summary>
public enum ADType
{
    Inter = 0,
    Video = 1,
}

/// <summary>Device services: the short message shown to the player, and whether an advertisement is ready.</summary>
public sealed partial class ADComponent
{
    /// <summary>Seconds a toast stays when shown through the ad service.</summary>
    public const float ToastSeconds = 2f;

    /// <summary>Whether an advertisement of that kind can be shown now. No ad network is connected yet: none is ever ready.</summary>
    public bool IsAdReady(ADType ad_type) => false;

    /// <summary>The game's toast with <paramref name="content"/>, formatted with <paramref name="args"/> when there are any.</summary>
    public void ShowToast(string content, params object?[] args)
    {
        var text = content ?? "";
        if (args is { Length: > 0 })
        {
            try
            {
                text = string.Format(CultureInfo.InvariantCulture, text, args);
            }
            catch (FormatException)
            {
                // A broken placeholder still shows the message rather than nothing.
            }
        }
        GF.UI.ShowToast(text, ToastSeconds);
    }
}
