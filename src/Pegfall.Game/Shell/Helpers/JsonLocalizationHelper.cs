using System.Text.Json;
using Pegfall.Framework.Localization;

namespace Pegfall.Game.Shell.Helpers;

/// <summary>Reads the dictionary file: a JSON object whose members are the keys, each with its text.</summary>
public sealed class JsonLocalizationHelper : ILocalizationHelper
{
    public bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData)
    {
        var entries = Read(dictionaryString);
        if (entries == null) return false;
        foreach (var (key, value) in entries) localizationManager.AddRawString(key, value);
        return true;
    }

    /// <summary>The members in file order, or null when the text is not a JSON object of texts.</summary>
    internal static List<(string Key, string Value)>? Read(string? dictionaryString)
    {
        if (string.IsNullOrWhiteSpace(dictionaryString)) return null;
        try
        {
            using var doc = JsonDocument.Parse(dictionaryString, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var entries = new List<(string, string)>();
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                // One bad member fails the whole file, so a half-read dictionary never looks loaded.
                if (member.Value.ValueKind != JsonValueKind.String) return null;
                entries.Add((member.Name, member.Value.GetString()!));
            }
            return entries;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
