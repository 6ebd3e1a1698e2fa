/*
 * Checks that AtomicFile replaces a file whole or leaves it as it was, for its three ways of
 * writing: a byte array, a text and a callback that fills a stream. WriteBy sends the same text by
 * the way a test names, so one test body covers them all. After a full disk, a refused overwrite
 * or a race between writers, the tests look at the file's content and then at the folder's
 * listing, where a forgotten temporary file would show up.
 */
using System.Text;
using TestSupport;

namespace Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for every test case, so no case sees the files of another.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("atomic-file-").FullName;

    public static TheoryData<string> Ways => ["bytes", "text", "stream"];

    private static void WriteBy(string way, string path, string text, bool overwrite = true)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        switch (way)
        {
            case "bytes":
                AtomicFile.Write(path, bytes, overwrite);
                break;
            case "text":
                // Encoded without a byte order mark, so the file gets the same bytes as by the
                // other two ways.
                AtomicFile.WriteText(path, text, new UTF8Encoding(false), overwrite);
                break;
            default:
                // Written in pieces, as an encoder streams its output.
                AtomicFile.Write(path, s =>
                {
                    // The 256 KiB text of the full-disk test arrives as 64 pieces, so space can
                    // run out in the middle of the callback.
                    foreach (var piece in bytes.Chunk(4096))
                    {
                        s.Write(piece);
                    }
                }, overwrite);
                break;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Ways))]
    public void A_write_that_does_not_fit_on_the_disk_leaves_the_old_file_whole_and_no_temporary_file(string way)
    {
        Skip.If(SmallDisk.WhyUnavailable is not null, SmallDisk.WhyUnavailable);
        var folder = Path.Combine(_folder, "small");
        using var disk = SmallDisk.Mount(folder, 64);
        var path = Path.Combine(folder, "settings.json");
        WriteBy(way, path, "old content");

        // The text is plain ASCII, one byte a character, so it needs 262,144 bytes.
        var error = Assert.ThrowsAny<IOException>(() => WriteBy(way, path, new string('x', 256 * 1024)));

        Assert.Contains("No space left on device", error.Message, StringComparison.Ordinal);
        Assert.Equal("old content", File.ReadAllText(path));
        // A temporary file left behind in this folder would be a second entry.
        Assert.Equal([path], Directory.GetFiles(folder));
        // The space the failed write took is given back: a write that fits goes through.
        WriteBy(way, path, "new content");
        Assert.Equal("new content", File.ReadAllText(path));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Without_overwriting_an_existing_file_is_an_error_and_stays_as_it_was(string way)
    {
        var path = Path.Combine(_folder, "report.txt");
        // Passes although overwriting is off, because the file does not exist yet.
        WriteBy(way, path, "first", overwrite: false);

        Assert.ThrowsAny<IOException>(() => WriteBy(way, path, "second", overwrite: false));

        Assert.Equal("first", File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Writers_of_one_file_at_the_same_time_each_write_it_whole()
    {
        var path = Path.Combine(_folder, "shared", "shot.png");
        // Eight texts of one repeated letter each, 'a' to 'h': a file mixed from two writers, or
        // cut short, equals none of them.
        var texts = Enumerable.Range(0, 8).Select(i => new string((char)('a' + i), 64 * 1024)).ToArray();

        // Makes 64 writes, at most 8 at a time, so each text is written 8 times; i = 9 writes the
        // text of 'b'. The "shared" folder is not made beforehand, so the write has to create it.
        Parallel.For(0, texts.Length * 8, new ParallelOptions { MaxDegreeOfParallelism = texts.Length },
            i => WriteBy("stream", path, texts[i % texts.Length]));

        Assert.Contains(File.ReadAllText(path), texts);
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
