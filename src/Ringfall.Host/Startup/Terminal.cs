namespace Ringfall.Host.Startup;

/// <summary>
/// The program's two outputs. Stdout carries the closing summary line (and --help) and nothing else, so a
/// script can read it; every other line goes to stderr, one line each, with the text it quotes from outside
/// (a flag's value, a path, a system's message) escaped, so no line breaks in two and no escape sequence
/// reaches the terminal.
/// </summary>
public static class Terminal
{
    /// <summary>One line on stderr. A stderr that cannot be written loses the line, never the game.</summary>
    public static void Error(string line)
    {
        try
        {
            Console.Error.WriteLine(LogText.OneLine(line));
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Writes the text and a line break to stdout, at once. False, after one line on stderr, when stdout cannot
    /// take it (a full disk, a closed pipe): the caller ends with exit code 73, as for any output it cannot write.
    /// </summary>
    public static bool Out(string text)
    {
        try
        {
            Console.Out.WriteLine(text);
            Console.Out.Flush();
            return true;
        }
        catch (IOException e)
        {
            // What stayed in the writer's buffer would be tried again, and fail again, when the process ends.
            Console.SetOut(TextWriter.Null);
            Error($"Ringfall: cannot write to standard output ({e.Message}).");
            return false;
        }
    }
}
