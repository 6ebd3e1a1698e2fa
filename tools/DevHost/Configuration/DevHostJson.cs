using System.Text.Json;
using System.Text.Json.Serialization;

namespace DevHost.Configuration;

/// <summary>One JSON form for the configuration file, the control endpoint and its answers: camelCase, strict about unknown members.</summary>
public static class DevHostJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };
}
