/*
 * Applies a patch by turning the current settings into a JSON object, overwriting the named
 * members and deserialising a new instance, so the current one stays unchanged.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DevHost.Configuration;

namespace DevHost.Control;

/// <summary>Changes only the members that a patch names, so a test sends just what it wants different.</summary>
internal static class JsonMerge
{
    public static T Apply<T>(T current, JsonObject patch)
    {
        JsonObject merged = JsonSerializer.SerializeToNode(current, DevHostJson.Options)?.AsObject()
            ?? throw new JsonException("settings have no JSON form");
        foreach ((string name, JsonNode? value) in patch)
        {
            // Finds the existing spelling, so "CODE" overwrites "code" instead of adding a second
            // member.
            string member = merged.Select(existing => existing.Key)
                .FirstOrDefault(key => string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                ?? throw new JsonException($"unknown member {name}");
            // A JsonNode can have only one parent, hence the clone.
            merged[member] = value?.DeepClone();
        }

        return merged.Deserialize<T>(DevHostJson.Options) ?? throw new JsonException("a patch cannot turn settings into null");
    }
}
