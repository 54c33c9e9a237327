/*
 * Exercises GameLog and LogText through the places a message ends up: the sink writer, the
 * listener given to SetListener, the Recent ring and the counters. Tests of printed text give the
 * log a StringWriter; the others mostly take a Quiet log, which prints nowhere and leaves the rest
 * to check. Every test makes its own log, so none depends on another.
 */
using Xunit;

namespace Ringfall.Tests.Log;

public class GameLogTests
{
    [Fact]
    public void Sink_gets_kind_and_message_and_exception_stack()
    {
        var sink = new StringWriter();
        var log = new GameLog(sink);

        log.Write("hello");
        log.Warning("careful");
        // The second argument is the stack. If it were printed for an error, it would take
        // lines[3] and push the exception's line down.
        log.Write("with trace", "not shown for plain errors", LogKind.Error);
        log.Exception(Thrown());

        string[] lines = sink.ToString().Split(Environment.NewLine);
        Assert.Equal("[Log] hello", lines[0]);
        Assert.Equal("[Warning] careful", lines[1]);
        Assert.Equal("[Error] with trace", lines[2]);
        Assert.Equal("[Exception] InvalidOperationException: boom", lines[3]);
        Assert.Contains(nameof(Thrown), lines[4]);

        // Turning Echo off silences the sink only; the message still enters Recent.
        log.Echo = false;
        log.Error("quiet");
        Assert.DoesNotContain("quiet", sink.ToString());
        Assert.Equal(("quiet", LogKind.Error), log.Recent[^1]);
    }

    /// <summary>
    /// Line feed, carriage return and tab get short escapes, other control characters two hex
    /// digits, and the two Unicode line separators four. The last row shows that a backslash is not
    /// doubled, so a printed \n can be an escaped line feed or those two characters themselves.
    /// </summary>
    [Theory]
    [InlineData("5\n6", "5\\n6")]
    [InlineData("\u001b[2J\u001b]0;title\u0007", "\\x1B[2J\\x1B]0;title\\x07")]
    [InlineData("csi \u009b31m, del \u007f, tab \t, cr \r", "csi \\x9B31m, del \\x7F, tab \\t, cr \\r")]
    [InlineData("a\u2028b\u2029c", "a\\u2028b\\u2029c")]
    [InlineData("C:\\Games\\Ringfall é ✓", "C:\\Games\\Ringfall é ✓")]
    public void Text_from_outside_is_one_line_with_its_control_characters_escaped(string text, string printed)
    {
        Assert.Equal(printed, LogText.OneLine(text));
        var sink = new StringWriter();
        var log = new GameLog(sink);
        log.Warning("Cannot use " + text);
        Assert.Equal("[Warning] Cannot use " + printed + Environment.NewLine, sink.ToString());
        Assert.Equal("Cannot use " + text, log.Recent[^1].Message); // the listener and the ring keep it as it was
    }

    [Fact]
    public void A_stack_trace_keeps_its_lines_but_no_other_control_character()
    {
        // A carriage return survives only as half of a CR LF pair: the one after B stays, while
        // the lone one at the end is escaped.
        Assert.Equal("at A\n  at B\r\n  at \\x1B[1mC\\r", LogText.Lines("at A\n  at B\r\n  at \u001b[1mC\r"));
    }

    [Fact]
    public void Counters_count_by_kind()
    {
        var log = Quiet();
        log.Error("e");
        log.Write("a", LogKind.Assert);
        log.Warning("w");
        log.Warning("w");
        log.Write("plain");
        // Adds to ExceptionCount alone: the two errors expected below are the Error call and the
        // assert.
        log.Exception(Thrown());

        Assert.Equal(2, log.ErrorCount); // a failed assert is an error
        Assert.Equal(2, log.WarningCount);
        Assert.Equal(1, log.ExceptionCount);
    }

    [Fact]
    public void Exception_gives_listener_type_message_and_stack_with_inner()
    {
        var log = Quiet();
        var seen = new List<(string Message, string Stack, LogKind Kind)>();
        log.SetListener((m, s, k) => seen.Add((m, s, k)));

        // The outer exception is never thrown and so has no stack of its own; the name Thrown in
        // the stack can come only from the inner one.
        log.Exception(new AggregateException("outer", Thrown()));

        var (message, stack, kind) = Assert.Single(seen);
        Assert.Equal(LogKind.Exception, kind);
        // Only the start is compared, because AggregateException adds its inner messages to its
        // own Message.
        Assert.StartsWith("AggregateException: outer", message);
        Assert.Contains("boom", stack);           // the inner exception is not lost
        Assert.Contains(nameof(Thrown), stack);
        Assert.DoesNotContain("AggregateException: outer", stack);
    }

    [Fact]
    public void Recent_keeps_the_last_256_in_order_and_clears()
    {
        var log = Quiet();
        // 300 messages into 256 places push out the first 44, m0 to m43, which leaves m44 as the
        // oldest.
        for (int i = 0; i < 300; i++) log.Write($"m{i}");

        var recent = log.Recent;
        Assert.Equal(GameLog.RecentCapacity, recent.Count);
        Assert.Equal("m44", recent[0].Message);
        Assert.Equal("m299", recent[^1].Message);

        log.ClearRecent();
        Assert.Empty(log.Recent);
        log.Write("after");
        Assert.Equal(["after"], log.Recent.Select(r => r.Message));
    }

    [Fact]
    public void Only_the_latest_listener_hears_and_null_removes_it()
    {
        var log = Quiet();
        var first = new List<string>();
        var second = new List<string>();

        log.SetListener((m, _, _) => first.Add(m));
        log.Write("one");
        log.SetListener((m, _, _) => second.Add(m));
        log.Write("two");
        log.SetListener(null);
        log.Write("three");

        Assert.Equal(["one"], first);
        Assert.Equal(["two"], second);
    }

    [Fact]
    public void Listener_that_logs_does_not_recurse_but_its_lines_are_kept()
    {
        var sink = new StringWriter();
        var log = new GameLog(sink);
        int calls = 0;
        log.SetListener((m, _, _) =>
        {
            calls++;
            // Runs inside the listener's own call, so without a guard it would call the listener
            // again without end.
            log.Write("echo of " + m);
        });

        log.Write("outer");

        Assert.Equal(1, calls);
        Assert.Equal(["outer", "echo of outer"], log.Recent.Select(r => r.Message));
        Assert.Contains("[Log] echo of outer", sink.ToString());

        // The guard is lifted afterwards: the next message reaches the listener again.
        log.Write("next");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Listener_that_throws_is_swallowed_and_reported_once_to_the_sink()
    {
        var sink = new StringWriter();
        var log = new GameLog(sink);
        int calls = 0;
        log.SetListener((_, _, _) =>
        {
            calls++;
            throw new InvalidOperationException("listener broke");
        });

        log.Write("hi");

        Assert.Equal(1, calls);
        // The listener's failure is counted and printed as an exception but not handed back to the
        // listener, or calls would be above 1.
        Assert.Equal(1, log.ExceptionCount);
        string text = sink.ToString();
        Assert.Equal(1, CountOf(text, "listener broke"));
        Assert.Contains("[Log] hi", text);
    }

    [Fact]
    public void Writes_from_many_threads_are_all_counted()
    {
        var log = Quiet();
        int heard = 0;
        // Threads may be in the listener at the same time, so a plain increment could lose counts.
        log.SetListener((_, _, _) => Interlocked.Increment(ref heard));

        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++) log.Warning($"t{t} {i}");
        });

        Assert.Equal(16000, log.WarningCount);
        // 8 times 2000, with none missing: the guard against recursion must not drop a message
        // because another thread is in the listener.
        Assert.Equal(16000, heard);
        Assert.Equal(GameLog.RecentCapacity, log.Recent.Count);
        Assert.All(log.Recent, r => Assert.StartsWith("t", r.Message));
    }

    private static GameLog Quiet() => new(TextWriter.Null) { Echo = false };

    /// <summary>
    /// An exception gets its stack trace by being thrown, so a merely constructed one would not do
    /// for the stack checks.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("boom");
        }
        catch (Exception ex)
        {
            return ex;
        }
    }

    private static int CountOf(string text, string part)
    {
        int n = 0;
        // Goes on after the whole match, so overlapping matches count once: "aa" is found once in
        // "aaa". The part must not be empty, or i would never advance.
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
