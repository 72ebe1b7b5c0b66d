/*
 * Sends text through Log into a FileLogSink, reads the file back and checks that outside text can
 * neither break a line nor pass for an entry. A test opens an EngineScope, and WrittenToFile then
 * attaches the sink, runs the test's writes, detaches the sink and returns the lines. The expected
 * lines carry one fixed time stamp, so they hold only while the clock the log reads stands at that
 * moment.
 */
using System.Text.RegularExpressions;
using Engine.Runtime;
using Engine.Services;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

/// <summary>What reaches the log file: one line for each line the app wrote, whatever outside text it carries.</summary>
public sealed partial class LogTests
{
    public static TheoryData<string, string> HostileTexts => new()
    {
        { "bad request\n2026-12-27 12:00:00.000 [ERROR] FAKE-LINE", @"bad request\n2026-12-27 12:00:00.000 [ERROR] FAKE-LINE" },
        { "design.png\r\n2026-12-27 12:00:00.000 [INFO] Signed in", @"design.png\r\n2026-12-27 12:00:00.000 [INFO] Signed in" },
        { "https://shop.example/a.fbx\rOK", @"https://shop.example/a.fbx\rOK" },
        { "line\u2028separator\u2029paragraph\u0085next line", @"line\u2028separator\u2029paragraph\u0085next line" },
        { "\u001b[2Jcleared\u0007\0\u007f\u009b", @"\u001B[2Jcleared\u0007\u0000\u007F\u009B" },
        { "tab\tseparated", @"tab\tseparated" },
        { "Ошибка: 設計 \"v2\" C:\\temp\\a.png ¥ 🚗", "Ошибка: 設計 \"v2\" C:\\temp\\a.png ¥ 🚗" },
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public void Outside_text_in_a_line_stays_in_that_line_of_the_file_with_its_breaks_and_controls_escaped(string outside, string written)
    {
        using var scope = new EngineScope();
        var lines = WrittenToFile(() =>
        {
            Log.Error($"Request failed: {outside}");
            Log.Info("Next line");
        });

        Assert.Equal(
            [$"2026-12-27 12:00:00.000 [ERROR] Request failed: {written}", "2026-12-27 12:00:00.000 [INFO] Next line"],
            lines);
    }

    [Fact]
    public void A_stack_nothing_caught_follows_its_failure_as_indented_lines_that_no_entry_can_be_taken_for()
    {
        using var scope = new EngineScope();
        var lines = WrittenToFile(() => Failures.Try("Reading the reply", () => Throw("no\n2026-12-27 12:00:00.000 [ERROR] FAKE-LINE")));

        // The pattern is anchored at the line's start, so the forged stamp inside the message does
        // not count as a third entry.
        var entries = lines.Where(l => Entry().IsMatch(l)).ToArray();
        Assert.Equal(2, entries.Length);
        Assert.Equal(@"2026-12-27 12:00:00.000 [ERROR] Reading the reply failed: InvalidOperationException: no\n2026-12-27 12:00:00.000 [ERROR] FAKE-LINE", entries[0]);
        Assert.StartsWith($"2026-12-27 12:00:00.000 [DEBUG]    at {typeof(LogTests).FullName}.{nameof(Throw)}(", entries[1], StringComparison.Ordinal);
        // The first stack frame shares the line of the DEBUG entry; the others follow it without a
        // stamp. NotEmpty is needed because Assert.All passes on an empty array.
        var frames = lines.SkipWhile(l => l != entries[1]).Skip(1).ToArray();
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.StartsWith("       at ", f, StringComparison.Ordinal));
    }

    private static void Throw(string message) => throw new InvalidOperationException(message);

    private static string[] WrittenToFile(Action write)
    {
        var path = Path.Combine(AppPaths.StateDirectory, "korvaltar.log");
        using (var sink = new FileLogSink(path))
        {
            Log.AddSink(sink);
            try
            {
                write();
            }
            finally
            {
                // Log is static, so a sink left behind by a failing write would go on receiving
                // entries after its disposal.
                Log.RemoveSink(sink);
            }
        }

        // Splitting at \n alone leaves a stray \r in its line, where the comparison finds it.
        return File.ReadAllText(path).Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[")]
    private static partial Regex Entry();
}
