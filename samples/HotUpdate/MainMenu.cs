using System.Collections;
using System.Globalization;
using System.Text.Json;
using Assets;
using Engine;
using Engine.Ui;

namespace SampleGame;

/// <summary>
/// The main menu: the game's title, which package version and server group the launch settled on, and a
/// quit button. Its words come from the preloaded menu texts, in the language the start-up chose; until
/// they are read, or if they cannot be, the scene's own words stay.
/// </summary>
public sealed class MainMenu : Component
{
    public UiLabel? title;
    public UiLabel? subtitle;
    public UiLabel? packageInfo;
    public UiLabel? quitLabel;
    public UiButton? quitButton;

    protected override void OnStarted()
    {
        quitButton?.Clicked.AddListener(AppInfo.Quit);
        ShowSession(null);
        StartRoutine(ReadTexts());
    }

    private IEnumerator ReadTexts()
    {
        var handle = AssetManager.LoadAssetAsync<TextAsset>(MenuTexts.Location);
        try
        {
            yield return handle;
            if (handle.AssetObject is not TextAsset asset)
            {
                Log.Warning($"SampleGame: no menu texts at {MenuTexts.Location} ({handle.LastError}); the menu keeps its own words");
                yield break;
            }
            try
            {
                Apply(MenuTexts.Read(asset.Text).For(GameSession.Chinese));
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                Log.Warning($"SampleGame: the menu texts cannot be read ({e.Message}); the menu keeps its own words");
            }
        }
        finally
        {
            handle.Release();
        }
    }

    private void Apply(MenuLanguage words)
    {
        SetText(title, words.title);
        SetText(subtitle, words.subtitle);
        SetText(quitLabel, words.quit);
        ShowSession(words);
    }

    /// <summary>The version and server line; before the texts arrive it uses plain English.</summary>
    private void ShowSession(MenuLanguage? words)
    {
        var version = GameSession.PackageVersion.Length > 0 ? GameSession.PackageVersion : words?.noVersion ?? "none";
        var group = GameSession.OverseasServers ? words?.overseasServers ?? "overseas servers" : words?.homeServers ?? "home servers";
        SetText(packageInfo, string.Format(CultureInfo.InvariantCulture, words?.packageLine ?? "Package {0} · {1}", version, group));
    }

    private static void SetText(UiLabel? label, string? text)
    {
        if (label is not null && !string.IsNullOrEmpty(text))
        {
            label.text = text;
        }
    }
}
