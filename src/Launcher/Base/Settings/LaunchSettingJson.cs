using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;

namespace FirstPackage.Model;

/// <summary>Reads and writes the launch settings by public field name, exactly as the keys are spelled.</summary>
internal static class LaunchSettingJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // The file is for people too: Chinese consent texts stay readable.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        Converters = { new NullAsEmptyText() },
        // Read before the first frame: the field readers are generated at build time, not made by reflection.
        TypeInfoResolver = LaunchSettingFields.Default,
    };

    private static JsonTypeInfo<AppLaunchSetting> SettingInfo => (JsonTypeInfo<AppLaunchSetting>)Options.GetTypeInfo(typeof(AppLaunchSetting));

    /// <summary>Builds the reader's metadata now (it is kept), so the first read only reads.</summary>
    public static void Prepare() => _ = SettingInfo;

    /// <summary>The settings in <paramref name="json"/>, or null when the text holds none (empty, blank or JSON null); malformed JSON raises.</summary>
    public static AppLaunchSetting? Read(string json)
        => string.IsNullOrWhiteSpace(json) ? null : JsonSerializer.Deserialize(json, SettingInfo);

    public static string Write(AppLaunchSetting setting) => JsonSerializer.Serialize(setting, SettingInfo);

    // A key given as null reads like a missing key: empty text, never a null field.
    private sealed class NullAsEmptyText : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.Null ? "" : reader.GetString()!;

        public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) => writer.WriteStringValue(value);
    }
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(AppLaunchSetting))]
internal sealed partial class LaunchSettingFields : JsonSerializerContext;
