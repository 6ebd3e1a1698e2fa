/*
 * Fixes how the two hot-update lists are read from text: the metadata list, cut at each '!', and
 * the JSON list of start-up methods. The parsers are called directly on literal text, so no world
 * or engine host is needed.
 */
using System.Text.Json;
using FirstPackage;
using FirstPackage.Model;

namespace Launcher.Tests.Launch.HotUpdate;

public sealed class StartupListTests
{
    /// <summary>
    /// Nothing is trimmed or dropped: a closing '!' yields an empty last name, a line break stays
    /// part of its name, and an empty text gives one empty name rather than none.
    /// </summary>
    [Theory]
    [InlineData("a.dll.bytes!b.dll.bytes!", new[] { "a.dll.bytes", "b.dll.bytes", "" })]
    [InlineData("a.dll.bytes!b.dll.bytes\n", new[] { "a.dll.bytes", "b.dll.bytes\n" })]
    [InlineData(" a ! b", new[] { " a ", " b" })]
    [InlineData("a!!b", new[] { "a", "", "b" })]
    [InlineData("one name", new[] { "one name" })]
    [InlineData("", new[] { "" })]
    public void The_metadata_list_is_cut_at_every_mark_and_nothing_else(string text, string[] expected)
    {
        Assert.Equal(expected, HotUpdateContent.CutMetadataList(text));
    }

    [Fact]
    public void The_start_up_list_is_read_by_member_name_in_file_order()
    {
        // Sequence 9 stands before 1 to show that reading does not sort. The unknown member
        // "extra" is ignored, and absent members leave empty names and sequence 0, so the third
        // entry reads "Game..".
        var list = StartupMethodCollection.FromJson("""
            { "methodExecutionInfos": [
                { "sequence": 9, "methodName": "First", "typeName": "Game.Boot", "assemblyName": "Game", "extra": true },
                { "assemblyName": "Game", "typeName": "Game.Boot", "methodName": "Second", "sequence": 1 },
                { "assemblyName": "Game" } ] }
            """);

        Assert.NotNull(list);
        Assert.Equal(["Game.Game.Boot.First", "Game.Game.Boot.Second", "Game.."], list.methodExecutionInfos.Select(e => e.ToString()));
        Assert.Equal([9, 1, 0], list.methodExecutionInfos.Select(e => e.sequence));
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "methodExecutionInfos": null }""")]
    [InlineData("""{ "methodExecutionInfos": [] }""")]
    public void A_list_without_entries_reads_as_an_empty_list(string text)
    {
        Assert.Empty(StartupMethodCollection.FromJson(text)!.methodExecutionInfos);
    }

    /// <summary>
    /// The null element is replaced by an empty entry, so code walking the list meets no null.
    /// </summary>
    [Fact]
    public void A_null_entry_reads_as_one_that_names_nothing()
    {
        var entry = Assert.Single(StartupMethodCollection.FromJson("""{ "methodExecutionInfos": [null] }""")!.methodExecutionInfos);

        Assert.Equal("..", entry.ToString());
    }

    /// <summary>
    /// Null stands for "no record" and differs from the empty list that "{}" gives. A single space
    /// is not treated as empty; it is a JSON error, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    public void An_empty_text_gives_no_record(string text)
    {
        Assert.Null(StartupMethodCollection.FromJson(text));
    }

    [Theory]
    [InlineData("{ \"methodExecutionInfos\": [ ")]
    [InlineData("not json")]
    [InlineData(" ")]
    public void A_text_that_is_not_json_raises_the_reader_error(string text)
    {
        // ThrowsAny also accepts exceptions derived from JsonException.
        Assert.ThrowsAny<JsonException>(() => StartupMethodCollection.FromJson(text));
    }
}
