namespace FirstPackage.Model;

/// <summary>
/// One version record: which resource version an application version of a distribution channel
/// runs, and whether to show the update notice. Field names are the JSON member names of the wire
/// format; the fields the launcher does not read are carried with their types.
/// </summary>
public sealed class AppVersionInfo
{
    public string? upper_name;

    public string? id;

    /// <summary>The distribution channel as decimal text ("1001", "1002").</summary>
    public string? upper_id;

    public int app_type;

    public string? download_url;

    /// <summary>The application version the record is for.</summary>
    public string? version;

    public string? download_user_cnt;

    public string? desc;

    public int status;

    public string? create_time;

    public string? update_time;

    public int app_version_update;

    public string? tavrel_app_hotresources_version_id;

    /// <summary>The resource package version to run.</summary>
    public string? app_hotresources_version;

    /// <summary>1 asks for the update notice.</summary>
    public int app_message;

    public int app_update;

    /// <summary>The text of the update notice.</summary>
    public string? resources_remark;
}
