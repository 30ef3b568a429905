/*
 * Checks the log sinks: FileSink against real files in a temporary folder, and CollapsingSink in
 * front of a MemorySink. The file tests dispose the sink before they read the files, and the
 * collapsing tests dispose it before they compare, since disposal writes a repeat count that is
 * still waiting.
 */
using DoughDash.Engine.Diagnostics;
using Xunit;

namespace DoughDash.Tests.Engine;

public sealed class LogFileTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance gives each test its own folder, so the file count in the
    /// rotation test sees no other test's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dough-dash-tests", Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open must not turn a finished test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string Current => Path.Combine(_dir, "dough-dash.log");
    private string Previous => Path.Combine(_dir, "dough-dash.log.1");

    [Fact]
    public void The_log_rotates_into_one_previous_file_and_neither_passes_the_limit()
    {
        const long limit = 4096;
        // 500 messages of at least 47 characters come to over 23,000, more than five times the
        // limit, so several rotations happen and older content has to be dropped.
        using (var sink = new FileSink(Current, limit))
            for (var i = 0; i < 500; i++) sink.Write(LogLevel.Warning, $"line {i} " + new string('x', 40));
        Assert.True(File.Exists(Previous));
        Assert.InRange(new FileInfo(Current).Length, 1, limit);
        Assert.InRange(new FileInfo(Previous).Length, 1, limit);
        Assert.Equal(2, Directory.GetFiles(_dir).Length);
        // The newest line is in the current file, the lines just before it in the previous one.
        Assert.Contains("line 499 ", File.ReadAllText(Current));
        Assert.DoesNotContain("line 0 ", File.ReadAllText(Previous) + File.ReadAllText(Current));
    }

    [Fact]
    public void A_log_already_past_the_limit_is_rotated_when_opened()
    {
        // 5001 bytes are already over the limit of 4096, so the old content must move away before
        // "fresh" is written.
        File.WriteAllText(Current, new string('o', 5000) + "\n");
        using (var sink = new FileSink(Current, 4096)) sink.Write(LogLevel.Error, "fresh");
        Assert.StartsWith("ooo", File.ReadAllText(Previous));
        Assert.Contains("fresh", File.ReadAllText(Current));
        Assert.DoesNotContain("ooo", File.ReadAllText(Current));
    }

    public static TheoryData<string[], string[]> Repeats => new()
    {
        // written lines, then what reaches the sink
        { ["a", "a", "a", "b"], ["a", "the line above repeated 2 more times", "b"] },
        { ["a", "b", "a"], ["a", "b", "a"] },
        { ["a", "a"], ["a", "the line above repeated 1 more time"] }, // the count is written when the log closes
        { ["a"], ["a"] },
    };

    [Theory]
    [MemberData(nameof(Repeats))]
    public void Repeated_identical_lines_are_written_once_with_a_count(string[] written, string[] expected)
    {
        var memory = new MemorySink();
        using (var sink = new CollapsingSink(memory))
            foreach (var line in written) sink.Write(LogLevel.Warning, line);
        Assert.Equal(expected, memory.Lines.Select(l => l.Message).ToArray());
    }

    [Fact]
    public void The_same_text_at_another_level_is_another_line()
    {
        var memory = new MemorySink();
        using (var sink = new CollapsingSink(memory))
        {
            sink.Write(LogLevel.Warning, "a");
            sink.Write(LogLevel.Error, "a");
        }
        // Both the level and the text must match before a line counts as a repeat.
        Assert.Equal([(LogLevel.Warning, "a"), (LogLevel.Error, "a")], memory.Lines);
    }
}
