/*
 * Drives FileLogSink over a temporary folder with a 4096-byte cap and checks how its two files
 * share the log. One test writes far more than the cap in a single run, the other opens a sink
 * over a file that has already reached it. Each sink is disposed before the files are read, and
 * Number takes the counter out of a line so that the two files can be compared.
 */
using App.Hosting;
using Engine.Diagnostics;

namespace App.Tests;

public sealed class FileLogSinkTests : IDisposable
{
    private const long Cap = 4096;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_long_run_keeps_at_most_the_last_two_files_of_the_cap_and_the_newest_line_in_the_current_one()
    {
        // The message alone has 38 characters, so 2000 of them make at least 76,000, over eighteen
        // times the cap: the files must turn over many times.
        using (var sink = new FileLogSink(temp.Path, TimeProvider.System, Cap))
            for (var i = 0; i < 2000; i++) sink.Write(LogLevel.Information, $"line {i:0000} with a Czech word: žluťoučký");

        Assert.Equal([FileLogSink.OldFileName, FileLogSink.FileName], temp.Files());
        // The lower bound rejects an empty file, and the 200 bytes of slack let a file pass the
        // cap by about one line.
        foreach (var file in temp.Files()) Assert.InRange(new FileInfo(temp.File(file)).Length, 1, Cap + 200);
        Assert.EndsWith("line 1999 with a Czech word: žluťoučký", File.ReadAllLines(temp.File(FileLogSink.FileName))[^1], StringComparison.Ordinal);
        var old = File.ReadAllLines(temp.File(FileLogSink.OldFileName));
        var current = File.ReadAllLines(temp.File(FileLogSink.FileName));
        // No line is lost between the two files: the old one ends right before the current one begins.
        Assert.Equal(Number(old[^1]) + 1, Number(current[0]));
    }

    [Fact]
    public void A_file_already_at_the_cap_is_moved_aside_when_the_next_run_opens_it()
    {
        // ASCII text in UTF-8 without a byte order mark gives exactly 4096 bytes, so the file is
        // at the cap and not over it.
        File.WriteAllText(temp.File(FileLogSink.FileName), new string('x', (int)Cap));

        using (var sink = new FileLogSink(temp.Path, TimeProvider.System, Cap)) sink.Write(LogLevel.Warning, "fresh");

        Assert.Equal(Cap, new FileInfo(temp.File(FileLogSink.OldFileName)).Length);
        Assert.EndsWith("[warning] fresh", Assert.Single(File.ReadAllLines(temp.File(FileLogSink.FileName))), StringComparison.Ordinal);
    }

    private static int Number(string line)
    {
        var at = line.IndexOf("line ", StringComparison.Ordinal) + 5;
        return int.Parse(line.AsSpan(at, 4), System.Globalization.CultureInfo.InvariantCulture);
    }
}
