using System.Text.Json;

namespace Assets.Format;

/// <summary>A first look over manifest JSON that counts what the reading will need room for.</summary>
internal static class ManifestSurvey
{
    /// <summary>
    /// Counts the entries ahead of the reading, so that the columns are made once at their size
    /// rather than grown (and copied, and left behind for the collector) as the entries come. It
    /// reads the window to its end and stops counting, without an error, where the JSON is not well formed.
    /// </summary>
    public static ManifestSize Count(JsonWindow json)
    {
        var count = new EntryCount();
        try
        {
            json.Scan(count.Visit);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Malformed JSON, or a name that is not valid text: the reading that follows reports it, and the count so far is a fair size.
            json.Drain();
        }
        return new ManifestSize(count.Bundles, count.Assets, count.NameBytes, count.LocationBytes);
    }

    /// <summary>Counts the elements of the top-level "bundles" and "assets" lists, and the bytes of their names and locations.</summary>
    private sealed class EntryCount
    {
        private bool _inBundles;
        private bool _inAssets;
        private bool _atText;

        public int Bundles { get; private set; }
        public int Assets { get; private set; }
        public int NameBytes { get; private set; }
        public int LocationBytes { get; private set; }

        public void Visit(ref Utf8JsonReader reader)
        {
            switch (reader.CurrentDepth, reader.TokenType)
            {
                case (1, JsonTokenType.PropertyName):
                    _inBundles = reader.ValueTextEquals("bundles"u8);
                    _inAssets = reader.ValueTextEquals("assets"u8);
                    break;
                case (2, not (JsonTokenType.EndObject or JsonTokenType.EndArray)):
                    if (_inBundles)
                    {
                        Bundles++;
                    }
                    else if (_inAssets)
                    {
                        Assets++;
                    }

                    break;
                case (3, JsonTokenType.PropertyName):
                    _atText = (_inBundles && reader.ValueTextEquals("name"u8)) || (_inAssets && reader.ValueTextEquals("location"u8));
                    return;
                case (3, JsonTokenType.String) when _atText:
                    if (_inBundles)
                    {
                        NameBytes += reader.ValueSpan.Length;
                    }
                    else
                    {
                        LocationBytes += reader.ValueSpan.Length;
                    }

                    break;
            }
            _atText = false;
        }
    }
}
