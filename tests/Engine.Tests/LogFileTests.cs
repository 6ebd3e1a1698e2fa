/*
 * Checks how the log behaves when its file cannot take more lines, using a small mounted disk that
 * is filled and freed on purpose. Log calls must not throw; lost lines are counted, and the count
 * comes out in the file with the next line that can be written, or on the console if the file
 * closes first. Both tests are skipped where such a disk cannot be mounted.
 */
using TestSupport;

namespace Engine.Tests;

[Collection("World")]
public sealed class LogFileTests : WorldTest
{
    [SkippableFact]
    public void On_a_full_disk_lines_are_dropped_without_an_error_and_counted_once_writing_works_again()
    {
        Skip.If(SmallDisk.WhyUnavailable is not null, SmallDisk.WhyUnavailable);
        var file = Path.Combine(TempFolder, "small", "launcher.log");
        // The file must be read inside this block, since its content goes away with the disk.
        using (var disk = SmallDisk.Mount(Path.GetDirectoryName(file)!, 64))
        {
            // Filled before the first line: tmpfs gives space by the page, so a partly used page would take more lines.
            disk.FillUp();
            Log.OpenFile(file);
            for (var i = 0; i < 3; i++)
            {
                Log.Error($"lost {i}");
            }

            disk.Free();
            // The first line that can be written again brings the count of the lost ones ahead of
            // itself, so the file holds two lines: the warning about 3 lines, then "after".
            Log.Info("after");
            Log.CloseFile();

            var lines = File.ReadAllLines(file);
            Assert.Equal(2, lines.Length);
            Assert.Contains("[warning] 3 log line(s) could not be written to " + file, lines[0], StringComparison.Ordinal);
            Assert.Contains("No space left on device", lines[0], StringComparison.Ordinal);
            Assert.EndsWith("[info] after", lines[1], StringComparison.Ordinal);
        }
        // Listeners hear every line, written or not.
        Assert.Equal(["lost 0", "lost 1", "lost 2", "after"], Lines().Where(l => !l.Contains("could not be written", StringComparison.Ordinal)));
    }

    [SkippableFact]
    public void Lines_still_lost_when_the_file_closes_are_counted_on_the_console()
    {
        Skip.If(SmallDisk.WhyUnavailable is not null, SmallDisk.WhyUnavailable);
        var file = Path.Combine(TempFolder, "small", "launcher.log");
        using var disk = SmallDisk.Mount(Path.GetDirectoryName(file)!, 64);
        var console = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back even if a log call throws.
        var before = Console.Out;
        Console.SetOut(console);
        try
        {
            Log.OpenFile(file);
            // Filled after opening and not freed again, so no later line can carry the count into
            // the file.
            disk.FillUp();
            Log.Info("lost");
            Log.Info("lost too");
            // Closing reports the count, so it must happen while the console is still captured.
            Log.CloseFile();
        }
        finally
        {
            Console.SetOut(before);
        }

        Assert.Contains("[warning] 2 log line(s) could not be written to " + file, console.ToString(), StringComparison.Ordinal);
    }
}
