/*
 * Detects the user's interface language by reducing a locale name to one of the enum's values.
 * Detect picks the source, environment variables before the UI culture, and FromTag maps the
 * cleaned tag; the result is the initial value of AppInfo.SystemLanguage.
 */
using System.Globalization;

namespace Engine;

/// <summary>The user's interface language as the engine names it; the Chinese entries all contain "Chinese".</summary>
public enum SystemLanguage
{
    Unknown = 0,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    English,
    French,
    German,
    Italian,
    Japanese,
    Korean,
    Portuguese,
    Russian,
    Spanish,
}

internal static class SystemLanguageDetector
{
    /// <summary>Reads the language from LANGUAGE/LC_ALL/LANG (desktop Linux) or the UI culture.</summary>
    public static SystemLanguage Detect()
    {
        // The first variable with a usable value decides, even if its language maps to Unknown;
        // "C" and "POSIX" name no language and are passed over.
        foreach (var variable in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(variable);
            if (!string.IsNullOrEmpty(value) && value != "C" && value != "POSIX")
            {
                // Keeps the first entry of a colon-separated list and drops the encoding:
                // "zh_TW.UTF-8:en" becomes "zh-TW".
                return FromTag(value.Split(':')[0].Split('.')[0].Replace('_', '-'));
            }
        }
        return FromTag(CultureInfo.CurrentUICulture.Name);
    }

    public static SystemLanguage FromTag(string tag)
    {
        var lower = tag.ToLowerInvariant();
        if (lower.StartsWith("zh", StringComparison.Ordinal))
        {
            // Region or script marks anywhere in the tag select Traditional; a bare "zh" gives
            // Simplified.
            return lower.Contains("tw", StringComparison.Ordinal) || lower.Contains("hk", StringComparison.Ordinal)
                || lower.Contains("hant", StringComparison.Ordinal) || lower.Contains("mo", StringComparison.Ordinal)
                ? SystemLanguage.ChineseTraditional
                : SystemLanguage.ChineseSimplified;
        }
        // Only the part before the first hyphen counts, so "pt-br" is Portuguese; an empty tag
        // gives Unknown.
        return lower.Split('-')[0] switch
        {
            "en" => SystemLanguage.English,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "it" => SystemLanguage.Italian,
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            "es" => SystemLanguage.Spanish,
            _ => SystemLanguage.Unknown,
        };
    }
}
