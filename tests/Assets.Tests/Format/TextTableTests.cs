using Assets.Format;

namespace Assets.Tests.Format;

public sealed class TextTableTests
{
    [Fact]
    public void A_table_sized_too_small_grows_and_finds_every_text_by_content()
    {
        var table = new TextTable(capacity: 1, characters: 1);
        var texts = Enumerable.Range(0, 500).Select(i => new string((char)('a' + i % 26), i % 40) + i).ToList();

        Assert.All(texts, t => Assert.True(table.TryAdd(t, out _)));
        Assert.All(texts, t => Assert.False(table.TryAdd(t, out _)));

        Assert.Equal(texts.Count, table.Count);
        Assert.Equal(Enumerable.Range(0, texts.Count), texts.Select(t => table.IndexOf(t)));
        Assert.Equal(texts, Enumerable.Range(0, texts.Count).Select(table.StringAt));
        Assert.Equal(-1, table.IndexOf("absent"));
        Assert.True(table.TryAdd("", out var empty));
        Assert.Equal(empty, table.IndexOf(""));
    }
}
