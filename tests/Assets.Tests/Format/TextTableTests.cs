/*
 * Tests TextTable, which numbers texts in the order they are added and finds them by content.
 * Texts enter either through TryAdd, which refuses repeats at once, or through Append, which needs
 * a later call to Index before lookups and reports a repeat only then.
 */
using Assets.Format;

namespace Assets.Tests.Format;

public sealed class TextTableTests
{
    [Fact]
    public void A_table_sized_too_small_grows_and_finds_every_text_by_content()
    {
        var table = new TextTable(capacity: 1, bytes: 1);
        // Some beyond ASCII, which the table holds as more bytes than characters.
        var texts = Enumerable.Range(0, 500).Select(i => new string((char)('a' + i % 26), i % 40) + (i % 7 == 0 ? "场景é" : "") + i).ToList();

        Assert.All(texts, t => Assert.True(table.TryAdd(t, out _)));
        Assert.All(texts, t => Assert.False(table.TryAdd(t, out _)));

        Assert.Equal(texts.Count, table.Count);
        Assert.Equal(Enumerable.Range(0, texts.Count), texts.Select(t => table.IndexOf(t)));
        Assert.Equal(texts, Enumerable.Range(0, texts.Count).Select(table.StringAt));
        Assert.Equal(-1, table.IndexOf("absent"));
        Assert.True(table.TryAdd("", out var empty));
        Assert.Equal(empty, table.IndexOf(""));
    }

    [Fact]
    public void Text_that_is_not_valid_utf16_is_refused_and_never_found()
    {
        var table = new TextTable(capacity: 4, bytes: 16);
        table.TryAdd("a\uFFFD", out _);

        Assert.Throws<PackageFormatException>(() => table.TryAdd("a\uD800", out _));
        Assert.Equal(-1, table.IndexOf("a\uD800"));
        Assert.Equal(1, table.Count);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5_000)]
    public void Texts_appended_and_then_indexed_are_found_and_a_repeat_is_named(int count)
    {
        var table = new TextTable(capacity: 1, bytes: 1);
        var texts = Enumerable.Range(0, count).Select(i => "Assets/" + i + (i % 5 == 0 ? "/场景" : "")).ToList();
        foreach (var text in texts)
        {
            table.Append(System.Text.Encoding.UTF8.GetBytes(text));
        }

        Assert.False(table.IsIndexed);
        Assert.Equal(-1, table.Index());
        Assert.Equal(Enumerable.Range(0, count), texts.Select(t => table.IndexOf(t)));

        // The repeat is appended at position count, and Index returns that position, not the one
        // of the earlier equal text; -1 means no repeat.
        table.Append(System.Text.Encoding.UTF8.GetBytes(texts[count / 2]));
        Assert.Equal(count, table.Index());
    }
}
