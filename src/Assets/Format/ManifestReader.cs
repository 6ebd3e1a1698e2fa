/*
 * Turns manifest JSON into a PackageManifest by moving a JsonWindow forward and handing each
 * checked entry to a ManifestBuilder. Run walks the root object: List takes the two arrays and
 * passes their elements to ReadBundle or ReadAsset, and ReadHeaderField takes the other
 * properties. A Utf8JsonReader is only a position within the current window, so each stretch ends
 * with json.Consumed before NextToken is asked for more. The scratch texts and the tag list are
 * shared by all entries and are cleared at the start of each. Parse rewraps the JSON reader's
 * exceptions as PackageFormatException, the type the content checks throw themselves.
 */
using System.Text.Json;

namespace Assets.Format;

/// <summary>
/// Reads manifest JSON and checks every field before anything uses it. The JSON is read token by
/// token from a small window into the manifest's columns, with no document object per entry and
/// never the whole text in memory, so a 100,000-bundle manifest costs what its columns cost. Call
/// only on bytes whose signature has been verified; the checks here guard against a faulty builder,
/// not an attacker.
/// </summary>
public static class ManifestReader
{
    /// <summary>
    /// The span is copied to an array because a window object cannot hold a span. Two windows are
    /// made over that one array, since counting moves through the text and the real pass must start
    /// again at its beginning.
    /// </summary>
    public static PackageManifest Parse(ReadOnlySpan<byte> json, string expectedPackage, string expectedVersion)
    {
        var bytes = json.ToArray();
        return Parse(new JsonWindow(bytes), ManifestSurvey.Count(new JsonWindow(bytes)), expectedPackage, expectedVersion);
    }

    /// <summary>
    /// The window must stand at the start of the JSON. The size only sets the capacities the
    /// builder's columns begin with, while the expected name and version are compared with the
    /// header and also become those of the built manifest.
    /// </summary>
    internal static PackageManifest Parse(JsonWindow json, ManifestSize size, string expectedPackage, string expectedVersion)
    {
        var builder = new ManifestBuilder(expectedPackage, expectedVersion, size);
        try
        {
            return new Reading(json, builder, expectedPackage, expectedVersion).Run();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The reader's own errors (malformed JSON, text that is not UTF-8) and the type errors below.
            throw new PackageFormatException($"{builder.Where} is not valid JSON: {e.Message}", e);
        }
    }

    /// <summary>
    /// The reader goes by reference so that List sees how far the element method got and can
    /// consume up to there; a plain Action could not declare such a parameter.
    /// </summary>
    private delegate void ElementReader(ref Utf8JsonReader reader);

    /// <summary>One pass over the JSON; the header fields are checked as they come, the entries one by one.</summary>
    private sealed class Reading(JsonWindow json, ManifestBuilder builder, string expectedPackage, string expectedVersion)
    {
        /// <summary>
        /// One list serves all entries. That works because the builder copies a tag set it has not
        /// seen before into an array of its own.
        /// </summary>
        private readonly List<string> _tags = [];
        private readonly ScratchText _name = new(256);
        private readonly ScratchText _location = new(SafeNames.MaxLocationLength);
        private readonly ScratchText _fileName = new(ContentId.FileNameLength);
        private readonly ScratchText _sha256 = new(64);
        private readonly ScratchText _bundle = new(256);
        /// <summary>
        /// Set when the current entry's tag list holds an empty or null tag. It is only acted on in
        /// CheckTags, so an entry's other faults are reported first.
        /// </summary>
        private bool _emptyTag;
        /// <summary>
        /// Null means the property has not come yet, false that it was JSON null, and true that the
        /// list was read to its end.
        /// </summary>
        private bool? _hasBundles;
        private bool? _hasAssets;
        private int? _formatVersion;
        private string? _packageName;
        private string? _packageVersion;

        private string Where => builder.Where;

        /// <summary>
        /// Bundles and assets may come in either order, because the builder sets aside an asset
        /// whose bundle is not known yet and settles it in Build.
        /// </summary>
        public PackageManifest Run()
        {
            var reader = NextToken(whole: false);
            if (reader.TokenType == JsonTokenType.Null)
            {
                throw new PackageFormatException($"{Where} is empty");
            }

            Expect(ref reader, JsonTokenType.StartObject);
            json.Consumed(reader);
            while (true)
            {
                // Only the property name is asked for here: its value may be a whole list, which
                // should not have to fit in the window.
                reader = NextToken(whole: false);
                if (ConsumedIf(reader, JsonTokenType.EndObject))
                {
                    break;
                }

                if (reader.ValueTextEquals("bundles"u8))
                {
                    _hasBundles = List(ref reader, _hasBundles, ReadBundle);
                }
                else if (reader.ValueTextEquals("assets"u8))
                {
                    _hasAssets = List(ref reader, _hasAssets, ReadAsset);
                }
                else
                {
                    // Nothing has been consumed yet, so this method meets the same property name
                    // again, this time with its value in the window.
                    ReadHeaderField();
                }
            }
            // NextToken is not used because it throws at the end of the text, which is the wanted
            // outcome here.
            var end = json.Next(whole: false);
            if (end.Read())
            {
                throw new JsonException("there is more after the manifest object");
            }

            // Catches header fields that never came or were null, which the checks along the way
            // let pass.
            CheckHeader(complete: true);
            if (_hasBundles != true || _hasAssets != true)
            {
                throw new PackageFormatException($"{Where} lacks its bundle or asset list");
            }

            return builder.Build();
        }

        /// <summary>
        /// Leaves the window just after the field's value, ready for Run to ask for the next name.
        /// </summary>
        private void ReadHeaderField()
        {
            var reader = NextToken(whole: true);
            if (reader.ValueTextEquals("formatVersion"u8))
            {
                Read(ref reader);
                _formatVersion = reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var format)
                    ? format
                    : throw new JsonException("formatVersion is not a whole number");
            }
            else if (reader.ValueTextEquals("packageName"u8))
            {
                Read(ref reader);
                // A JSON null leaves the field null, as if it had not been read, so it is refused
                // only by the complete check.
                _packageName = Text(ref reader);
            }
            else if (reader.ValueTextEquals("packageVersion"u8))
            {
                Read(ref reader);
                _packageVersion = Text(ref reader);
            }
            else
            {
                throw new JsonException($"the manifest has the unknown property \"{reader.GetString()}\"");
            }

            json.Consumed(reader);
            CheckHeader(complete: false);
        }

        /// <summary>
        /// Checks the header fields read so far (all of them once the object is <paramref name="complete"/>), so that a
        /// manifest of another package or version is refused before its entries are read.
        /// </summary>
        private void CheckHeader(bool complete)
        {
            // A field still null is skipped until the object is complete. With no formatVersion at
            // all, the last call compares null with the current version, finds them unequal and
            // reports version 0.
            if ((_formatVersion is not null || complete) && _formatVersion != PackageManifest.CurrentFormatVersion)
            {
                throw new PackageFormatException($"{Where} has format version {_formatVersion ?? 0}, expected {PackageManifest.CurrentFormatVersion}");
            }

            if ((_packageName is not null || complete) && _packageName != expectedPackage)
            {
                throw new PackageFormatException($"{Where} names the package \"{_packageName}\"");
            }

            if ((_packageVersion is not null || complete) && _packageVersion != expectedVersion)
            {
                throw new PackageFormatException($"{Where} names the version \"{_packageVersion}\"");
            }
        }

        /// <summary>Reads a list property (its name is the current token) element by element; false when it is null.</summary>
        private bool List(ref Utf8JsonReader reader, bool? seen, ElementReader element)
        {
            // Any earlier appearance counts, even a null one: "bundles":null stores false, so a
            // second "bundles" is still refused.
            if (seen is not null)
            {
                throw new JsonException($"the manifest has the property \"{reader.GetString()}\" twice");
            }

            json.Consumed(reader);
            reader = NextToken(whole: false);
            if (ConsumedIf(reader, JsonTokenType.Null))
            {
                return false;
            }

            Expect(ref reader, JsonTokenType.StartArray);
            json.Consumed(reader);
            while (true)
            {
                // The whole element is brought into the window, so the element methods can step
                // through it with plain Read calls and only one entry is held at a time.
                reader = NextToken(whole: true);
                if (ConsumedIf(reader, JsonTokenType.EndArray))
                {
                    return true;
                }

                // The element method must leave the reader on the entry's closing brace, since the
                // window is then moved just past that token.
                element(ref reader);
                json.Consumed(reader);
            }
        }

        /// <summary>A reader on the next token of the window, with its whole value in the window when asked.</summary>
        private Utf8JsonReader NextToken(bool whole)
        {
            // The window itself does not move here: without a Consumed in between, a second call
            // gives the same token again.
            var reader = json.Next(whole);
            Read(ref reader);
            return reader;
        }

        /// <summary>Moves the window past the reader's token when it is of the type; false, and nothing moved, when not.</summary>
        private bool ConsumedIf(in Utf8JsonReader reader, JsonTokenType type)
        {
            if (reader.TokenType != type)
            {
                return false;
            }

            json.Consumed(reader);
            return true;
        }

        /// <summary>
        /// Properties may come in any order, so the checks wait until the object has ended. A
        /// missing size or CRC32 counts as 0, while a missing name or hash is refused.
        /// </summary>
        private void ReadBundle(ref Utf8JsonReader reader)
        {
            StartEntry(ref reader, "bundle");
            // Without clearing, a bundle lacking one of these properties would take over the
            // previous bundle's text.
            _name.Clear();
            _fileName.Clear();
            _sha256.Clear();
            long size = 0;
            uint crc = 0;
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("name"u8))
                {
                    ReadInto(ref reader, _name);
                }
                else if (reader.ValueTextEquals("fileName"u8))
                {
                    ReadInto(ref reader, _fileName);
                }
                else if (reader.ValueTextEquals("sha256"u8))
                {
                    ReadInto(ref reader, _sha256);
                }
                else if (reader.ValueTextEquals("size"u8))
                {
                    Read(ref reader);
                    // The token type is tested first because TryGetInt64 throws on anything but a
                    // number. It returns false for a fraction such as 1.5 or a value beyond 64
                    // bits.
                    size = reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var s) ? s : throw new JsonException("a bundle size is not a whole number");
                }
                else if (reader.ValueTextEquals("crc32"u8))
                {
                    Read(ref reader);
                    crc = reader.TokenType == JsonTokenType.Number && reader.TryGetUInt32(out var c) ? c : throw new JsonException("a bundle CRC32 is not a 32-bit number");
                }
                else if (reader.ValueTextEquals("tags"u8))
                {
                    ReadTags(ref reader);
                }
                else
                {
                    throw new JsonException($"a bundle has the unknown property \"{reader.GetString()}\"");
                }
            }
            var name = _name.Span;
            if (name.IsEmpty)
            {
                throw new PackageFormatException($"{Where} has a bundle without a name");
            }

            if (!ContentId.TryParseHex(_sha256.Span, out var id))
            {
                throw new PackageFormatException($"{Where}: bundle \"{name}\" has no valid SHA-256");
            }

            // The file name must parse to the same id as the hash. The builder is therefore given
            // the id alone, and the file name is not stored.
            if (!ContentId.TryParseFileName(_fileName.Span, out var named) || named != id)
            {
                throw new PackageFormatException($"{Where}: bundle \"{name}\" has the file name \"{_fileName}\", which is not its content hash");
            }

            if (size < 0)
            {
                throw new PackageFormatException($"{Where}: bundle \"{name}\" has a negative size");
            }

            CheckTags();
            // This overload refuses a repeated name at once, unlike the one taking UTF-8 bytes,
            // which leaves that to Build.
            builder.AddBundle(name, id, size, crc, _tags);
        }

        private void ReadAsset(ref Utf8JsonReader reader)
        {
            StartEntry(ref reader, "asset");
            _location.Clear();
            _bundle.Clear();
            while (NextProperty(ref reader))
            {
                if (reader.ValueTextEquals("location"u8))
                {
                    ReadInto(ref reader, _location);
                }
                else if (reader.ValueTextEquals("bundle"u8))
                {
                    ReadInto(ref reader, _bundle);
                }
                else if (reader.ValueTextEquals("tags"u8))
                {
                    ReadTags(ref reader);
                }
                else
                {
                    throw new JsonException($"an asset has the unknown property \"{reader.GetString()}\"");
                }
            }
            if (!SafeNames.IsLocation(_location.Span))
            {
                throw new PackageFormatException($"{Where} has the asset location \"{_location}\", which is not a relative path");
            }

            CheckTags();
            // The bundle name is not checked here: the builder looks it up, and Build refuses the
            // manifest if no listed bundle has it.
            builder.AddAsset(_location.Span, _bundle.Span, _tags);
        }

        /// <summary>Checks that a list element is an entry object (a null element is an empty entry), and starts its tags afresh.</summary>
        private void StartEntry(ref Utf8JsonReader reader, string kind)
        {
            if (reader.TokenType == JsonTokenType.Null)
            {
                throw new PackageFormatException($"{Where} has an empty {kind} entry");
            }

            Expect(ref reader, JsonTokenType.StartObject);
            // Needed although ReadTags clears too, because an entry without a tags property never
            // gets there and would keep the previous entry's tags.
            ClearTags();
        }

        /// <summary>
        /// Null and [] both give no tags. For ["a", "", "b"] the list becomes a and b with
        /// _emptyTag set, and CheckTags then refuses the entry.
        /// </summary>
        private void ReadTags(ref Utf8JsonReader reader)
        {
            Read(ref reader);
            ClearTags();
            if (reader.TokenType == JsonTokenType.Null)
            {
                return;
            }

            Expect(ref reader, JsonTokenType.StartArray);
            while (true)
            {
                Read(ref reader);
                if (reader.TokenType == JsonTokenType.EndArray)
                {
                    return;
                }

                var tag = Text(ref reader);
                if (string.IsNullOrEmpty(tag))
                {
                    _emptyTag = true;
                }
                else
                {
                    _tags.Add(tag);
                }
            }
        }

        private void ClearTags()
        {
            _tags.Clear();
            _emptyTag = false;
        }

        private void CheckTags()
        {
            if (_emptyTag)
            {
                throw new PackageFormatException($"{Where} has an empty tag");
            }
        }

        /// <summary>Moves to the next property name of the object being read; false at its end.</summary>
        private static bool NextProperty(ref Utf8JsonReader reader)
        {
            // Relies on the previous value having been read to its last token; within an object
            // the next token is then either a name or the closing brace.
            Read(ref reader);
            return reader.TokenType != JsonTokenType.EndObject;
        }

        private static void ReadInto(ref Utf8JsonReader reader, ScratchText text)
        {
            // Steps from the property name to its value; otherwise the scratch text would be given
            // the name.
            Read(ref reader);
            text.Take(reader);
        }

        /// <summary>
        /// Null is let through for the caller to judge: a header field counts as not read, and a
        /// tag as empty.
        /// </summary>
        private static string? Text(ref Utf8JsonReader reader) => reader.TokenType switch
        {
            JsonTokenType.String => reader.GetString(),
            JsonTokenType.Null => null,
            _ => throw new JsonException($"expected text, found {reader.TokenType}"),
        };

        /// <summary>
        /// Running out of tokens becomes an exception, so callers can use the token without a test.
        /// Inside an entry this depends on the window having been asked for the whole element.
        /// </summary>
        private static void Read(ref Utf8JsonReader reader)
        {
            if (!reader.Read())
            {
                throw new JsonException("the manifest ends early");
            }
        }

        /// <summary>
        /// A manifest that starts with [ fails here with "expected StartObject, found StartArray",
        /// which Parse puts into its own message.
        /// </summary>
        private static void Expect(ref Utf8JsonReader reader, JsonTokenType type)
        {
            if (reader.TokenType != type)
            {
                throw new JsonException($"expected {type}, found {reader.TokenType}");
            }
        }
    }
}
