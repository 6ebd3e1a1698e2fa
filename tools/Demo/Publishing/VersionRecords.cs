using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;
using Engine;
using FirstPackage.Model;

namespace Demo.Publishing;

/// <summary>
/// The version service's records: for each distribution channel, which resource version an application
/// version runs, and the update notice. DevHost answers with the records file as it stands, so a test
/// may write it again at any moment.
/// </summary>
public static class VersionRecords
{
    /// <summary>The distribution channels the launcher asks as: store installations, and every other one.</summary>
    private static readonly (string Id, string Name)[] Channels = [("1001", "Official"), ("1002", "Partner")];

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true, Encoder = JavaScriptEncoder.Create(UnicodeRanges.All) };

    /// <summary>Records naming <paramref name="resourceVersion"/> for <paramref name="appVersion"/> on every channel; a notice text asks for the update notice.</summary>
    public static List<AppVersionInfo> For(string appVersion, string resourceVersion, string? notice)
        => Channels.Select((channel, index) => new AppVersionInfo
        {
            upper_name = channel.Name,
            id = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            upper_id = channel.Id,
            app_type = 1,
            download_url = "",
            version = appVersion,
            download_user_cnt = "0",
            desc = "",
            status = 1,
            create_time = "2025-01-01 00:00:00",
            update_time = "2025-01-01 00:00:00",
            tavrel_app_hotresources_version_id = (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
            app_hotresources_version = resourceVersion,
            app_message = notice is null ? 0 : 1,
            resources_remark = notice ?? "",
        }).ToList();

    /// <summary>Writes the records file, whole, so DevHost never reads half of it.</summary>
    public static void Write(string path, List<AppVersionInfo> records)
    {
        AtomicFile.WriteText(path, JsonSerializer.Serialize(records, Json), new UTF8Encoding(false));
    }
}
