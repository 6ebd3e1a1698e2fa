namespace FirstPackage.Panel;

/// <summary>The launcher text table as the packaged "AppLaunchLanguage" resource holds it.</summary>
public class AppLaunchLanguageDataList
{
    public List<AppLaunchLanguageData>? data;

    public AppLaunchLanguageDataList()
    {
    }
}

/// <summary>One text of the launcher: its key and its text for each server group.</summary>
[Serializable]
public class AppLaunchLanguageData
{
    public string? key;

    /// <summary>The text for the home server group.</summary>
    public string? Chinese;

    /// <summary>The text for the overseas server group.</summary>
    public string? English;

    public AppLaunchLanguageData()
    {
    }
}
