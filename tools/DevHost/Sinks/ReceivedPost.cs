using System.Text;
using System.Text.Json.Serialization;

namespace DevHost.Sinks;

/// <summary>One post that a sink received, as it arrived (the body already decompressed when it was sent compressed).</summary>
public sealed record ReceivedPost
{
    public required DateTimeOffset Time { get; init; }

    public required string Path { get; init; }

    public string? ContentType { get; init; }

    public string? ContentEncoding { get; init; }

    public required IReadOnlyDictionary<string, string> Headers { get; init; }

    public required byte[] Body { get; init; }

    /// <summary>The status the sink answered with.</summary>
    public required int Status { get; init; }

    [JsonIgnore]
    public bool Accepted => Status is >= 200 and < 300;

    public string BodyText => Encoding.UTF8.GetString(Body);
}
