using System.Text.Json;

namespace FirstPackage.Model;

/// <summary>The package's list of start-up methods, run in list order once the hot-update assembly is loaded.</summary>
public class StartupMethodCollection
{
    private static readonly JsonSerializerOptions ReadOptions = new() { IncludeFields = true };

    public List<MethodExecutionInfo> methodExecutionInfos = [];

    /// <summary>
    /// Reads the list's JSON text by member name: no record for an empty text, a
    /// <see cref="JsonException"/> for one that is not valid JSON. A list member given as null reads as
    /// an empty list, and a null entry as an entry that names nothing, so every entry can be run and reported.
    /// </summary>
    public static StartupMethodCollection? FromJson(string text)
    {
        if (text.Length == 0)
        {
            return null;
        }
        var collection = JsonSerializer.Deserialize<StartupMethodCollection>(text, ReadOptions);
        if (collection is null)
        {
            return null;
        }
        collection.methodExecutionInfos = collection.methodExecutionInfos is null
            ? []
            : collection.methodExecutionInfos.Select(entry => entry ?? new MethodExecutionInfo(null, null, null, 0)).ToList();
        return collection;
    }
}
