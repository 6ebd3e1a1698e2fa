/*
 * Checks that LogExcerpt returns a text up to its limit unchanged and cuts a longer one without
 * breaking a surrogate pair.
 */
namespace Engine.Tests;

public sealed class LogExcerptTests
{
    [Fact]
    public void A_short_text_is_quoted_whole_and_a_long_one_by_its_start_and_its_length()
    {
        var atLimit = new string('a', LogExcerpt.MaxCharacters);
        var longer = new string('b', LogExcerpt.MaxCharacters) + "tail";

        Assert.Equal(atLimit, LogExcerpt.Of(atLimit));
        // The count is that of the whole text, so the 4 characters of "tail" are included.
        Assert.Equal(new string('b', LogExcerpt.MaxCharacters) + $"… [{LogExcerpt.MaxCharacters + 4} characters in all]", LogExcerpt.Of(longer));
    }

    [Fact]
    public void A_cut_never_splits_a_character_outside_the_basic_plane()
    {
        // The emoji is two UTF-16 units and straddles the limit, so the cut has to come one unit
        // early.
        var text = new string('c', LogExcerpt.MaxCharacters - 1) + "😀" + "more";

        var excerpt = LogExcerpt.Of(text);

        Assert.StartsWith(new string('c', LogExcerpt.MaxCharacters - 1) + "…", excerpt, StringComparison.Ordinal);
    }
}
