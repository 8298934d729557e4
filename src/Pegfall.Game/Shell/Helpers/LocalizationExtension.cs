using Pegfall.Framework.Localization;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>Display texts through the dictionary.</summary>
public static class LocalizationExtension
{
    /// <summary>The dictionary's text for <paramref name="key"/>, or the key itself when the dictionary lacks it.</summary>
    public static string GetLocalString(this LocalizationComponent localization, string? key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        return localization.GetRawString(key) ?? key;
    }
}
