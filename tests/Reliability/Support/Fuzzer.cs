/*
 * Damages a valid seed document with a few random edits, as text, as a JSON tree or as raw bytes.
 * Case derives a Random from the run's seed, the kind and the index, and the static Mutate methods
 * draw their choices from the Random they are given. The order and number of draws, and the order
 * and size of the tables, therefore decide what a case number replays; changing them changes the
 * input behind a failure already reported. MutateJson may pass its result on to MutateText.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Reliability.Support;

/// <summary>
/// A seeded generator of bad input: mutations of a valid seed document, as text, as JSON structure
/// and as bytes. Case i of a kind always comes from the same generator state, so a failure names
/// the seed and case that replay it.
/// </summary>
public sealed class Fuzzer
{
    /// <summary>
    /// Used as JSON string values and, with a digit appended, as member names. Hostile strings are
    /// mixed with plausible ones such as "1.0.0", which can get past a format check.
    /// </summary>
    private static readonly string[] Texts =
    [
        "", " ", "\t\r\n", "../", "../../../../etc/passwd", "/etc/passwd", "/tmp/escape", @"C:\Windows\system32", "C:/x", @"\\server\share",
        "..\\..\\x", "a/../../b", "\0", "\uFEFF", "\ud800", "@@@", "\"@@@\"", "{0}", "{0}{1}{2}{3}{4}", "{", "%s%n%x", "null", "true", "1e309",
        "NaN", "-0", "中文文本", "😀", "<a href=x>y</a>", "<color=#ff0000>", "javascript:alert(1)", "file:///etc/passwd", "Release", "Test", "Pre",
        "CN", "1001", "1.0.0", "MainPackage", "x.bundle", new string('A', 10_000),
    ];

    /// <summary>
    /// Inserted raw by MutateText, so unlike Texts they are not escaped and can break the syntax
    /// around them.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ":", ",", "\\", "\\u", "\\ud800", "null", "true", "false", "0", "-", "1e999", "/*", "*/", "//", "\n", "\u0000",
        "<a href=", ">", "</a>", "<color=", "</color>", "{0}", "..", "/", "@@@",
    ];

    /// <summary>
    /// Factories rather than ready nodes, because a JsonNode can have only one parent and a shared
    /// one could not be inserted twice. 2147483648 is one more than an int holds.
    /// </summary>
    private static readonly Func<Random, JsonNode?>[] Values =
    [
        _ => null,
        r => JsonValue.Create(Texts[r.Next(Texts.Length)]),
        r => JsonValue.Create(r.Next(3) switch { 0 => 0, 1 => -1, _ => r.Next() }),
        _ => JsonValue.Create(2147483648L),
        _ => JsonValue.Create(-9.99e300),
        _ => JsonValue.Create(1.5),
        r => JsonValue.Create(r.Next(2) == 0),
        _ => new JsonArray(),
        _ => new JsonObject(),
        r => new JsonArray(JsonValue.Create(Texts[r.Next(Texts.Length)]), null, new JsonObject()),
        _ => Deep(40),
    ];

    private readonly int _kindSeed;

    public Fuzzer(string kind)
    {
        Kind = kind;
        // Hashed by hand because string.GetHashCode differs between processes, which would defeat
        // replay. Kind "a" gives 17 * 31 + 97 = 624.
        var hash = 17;
        foreach (var c in kind)
        {
            hash = unchecked(hash * 31 + c);
        }
        // With run seed 1 and kind "a" this is 7919 + 624 = 8543, and case 2 then starts from 8543
        // + 209458 = 218001. Overflow simply wraps.
        _kindSeed = unchecked(RunMode.Seed * 7919 + hash);
    }

    public string Kind { get; }

    /// <summary>The generator of one case; the same kind, seed and index give the same input.</summary>
    public Random Case(int index) => new(unchecked(_kindSeed + index * 104729));

    /// <summary>Names a case for a failure message.</summary>
    public string Describe(int index, string input) =>
        $"{Kind} case {index} (RELIABILITY_SEED={RunMode.Seed}): {Shorten(input)}";

    /// <summary>One to five text edits: characters replaced, spans cut, doubled or swapped, tokens inserted, the end cut off.</summary>
    public static string MutateText(Random r, string seed)
    {
        var text = new StringBuilder(seed);
        var edits = r.Next(1, 6);
        for (var i = 0; i < edits; i++)
        {
            var at = text.Length == 0 ? 0 : r.Next(text.Length);
            // Clamped to the text's end: length 10, at 8 and a draw of 5 give a span of 2. On
            // empty text both are 0, so cutting and doubling do nothing.
            var span = text.Length == 0 ? 0 : Math.Min(text.Length - at, r.Next(1, 16));
            switch (r.Next(6))
            {
                // On empty text the guard fails and the default branch runs instead, moving an
                // empty span.
                case 0 when text.Length > 0:
                    text[at] = (char)r.Next(0, 0x3000);
                    break;
                case 1:
                    text.Remove(at, span);
                    break;
                case 2:
                    text.Insert(at, text.ToString(at, span));
                    break;
                case 3:
                    text.Insert(at, Tokens[r.Next(Tokens.Length)]);
                    break;
                case 4:
                    text.Length = at;
                    break;
                default:
                    var other = text.Length == 0 ? 0 : r.Next(text.Length);
                    var moved = text.ToString(at, span);
                    text.Remove(at, span);
                    // The target was drawn before the cut, so it may now lie past the end:
                    // "abcdef" with at 1, span 3 and other 5 becomes "aef", and "bcd" goes in at
                    // 3.
                    text.Insert(Math.Min(other, text.Length), moved);
                    break;
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// A structural mutation of a JSON document: a value replaced by one of another kind, a member
    /// removed, added or renamed; one case in four then also gets text edits.
    /// </summary>
    public static string MutateJson(Random r, string seed)
    {
        // The seed must be valid JSON with an object or array at its root; a bare scalar leaves no
        // container to pick below.
        var root = JsonNode.Parse(seed)!;
        var edits = r.Next(1, 4);
        for (var i = 0; i < edits; i++)
        {
            var containers = new List<JsonNode>();
            // Gathered anew for each edit, since the one before may have added or detached
            // containers. The root is in the list, so it is not empty.
            Collect(root, containers);
            var target = containers[r.Next(containers.Count)];
            var value = Values[r.Next(Values.Length)](r);
            if (target is JsonObject obj)
            {
                var names = obj.Select(p => p.Key).ToList();
                // An empty object has nothing to remove, rename or replace, so it can only gain a
                // member.
                switch (names.Count == 0 ? 0 : r.Next(4))
                {
                    case 0:
                        obj[Texts[r.Next(Texts.Length)] + r.Next(3)] = value;
                        break;
                    case 1:
                        obj.Remove(names[r.Next(names.Count)]);
                        break;
                    case 2:
                        var name = names[r.Next(names.Count)];
                        var kept = obj[name];
                        // The value must be detached before it is added under the new name, as a
                        // node that still has a parent is refused. "version" becomes "VERSION_".
                        obj.Remove(name);
                        obj[name.ToUpperInvariant() + "_"] = kept;
                        break;
                    default:
                        obj[names[r.Next(names.Count)]] = value;
                        break;
                }
            }
            else if (target is JsonArray array)
            {
                if (array.Count > 0 && r.Next(2) == 0)
                {
                    array[r.Next(array.Count)] = value;
                }
                else
                {
                    array.Add(value);
                }
            }
        }
        // Up to three edits can nest Deep values inside one another, 41 levels apiece, which would
        // exceed the serializer's default depth of 64.
        var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = r.Next(2) == 0, MaxDepth = 1024 });
        return r.Next(4) == 0 ? MutateText(r, text) : text;
    }

    /// <summary>Structural or text mutation, half each.</summary>
    public static string MutateAny(Random r, string seed) => r.Next(2) == 0 ? MutateJson(r, seed) : MutateText(r, seed);

    /// <summary>One to eight byte edits: bits flipped, bytes set, 32-bit fields set to extremes, spans cut or inserted, the end cut off.</summary>
    public static byte[] MutateBytes(Random r, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        var edits = r.Next(1, 9);
        // An edit that empties the list ends the loop, as there is no position left to draw; an
        // empty seed comes back empty.
        for (var i = 0; i < edits && bytes.Count > 0; i++)
        {
            var at = r.Next(bytes.Count);
            switch (r.Next(6))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << r.Next(8));
                    break;
                case 1:
                    bytes[at] = (byte)r.Next(256);
                    break;
                case 2:
                    var extreme = r.Next(4) switch { 0 => 0u, 1 => 0xFFFFFFFFu, 2 => 0x7FFFFFFFu, _ => (uint)r.Next() };
                    // Writes the low byte first at an unaligned position and stops at the end:
                    // 0x7FFFFFFF becomes FF FF FF 7F, or just FF FF when two bytes remain.
                    for (var b = 0; b < 4 && at + b < bytes.Count; b++)
                    {
                        bytes[at + b] = (byte)(extreme >> (8 * b));
                    }
                    break;
                case 3:
                    bytes.RemoveRange(at, Math.Min(bytes.Count - at, r.Next(1, 64)));
                    break;
                case 4:
                    var inserted = new byte[r.Next(1, 64)];
                    r.NextBytes(inserted);
                    bytes.InsertRange(at, inserted);
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }
        return [.. bytes];
    }

    /// <summary>
    /// Lists parents before their children; scalars and nulls match no case and are left out.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> containers)
    {
        switch (node)
        {
            case JsonObject obj:
                containers.Add(obj);
                foreach (var (_, child) in obj)
                {
                    Collect(child, containers);
                }
                break;
            case JsonArray array:
                containers.Add(array);
                foreach (var child in array)
                {
                    Collect(child, containers);
                }
                break;
        }
    }

    private static JsonNode Deep(int depth)
    {
        // Wraps from the inside out, so Deep(2) is [[[]]] and a depth of 40 gives 41 arrays.
        JsonNode node = new JsonArray();
        for (var i = 0; i < depth; i++)
        {
            node = new JsonArray(node);
        }
        return node;
    }

    private static string Shorten(string input)
    {
        // Serializing escapes line breaks and control characters, keeping the message on one line.
        // The limit counts escaped characters, while the length shown is the raw input's.
        var escaped = JsonSerializer.Serialize(input);
        return escaped.Length <= 600 ? escaped : escaped[..600] + $"... ({input.Length} chars)";
    }
}
