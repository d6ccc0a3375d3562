using System.Text;

namespace Trailhaul.Desktop.Scripting;

/// <summary>One word of a script line; <see cref="Quoted"/> remembers whether it was written in double quotes.</summary>
public readonly record struct ScriptToken(string Text, bool Quoted);

/// <summary>
/// Splits a script line into words at spaces and tabs. A word in double quotes may hold spaces, and \" in
/// it stands for a quote; any other backslash is kept as written, so Windows paths need no doubling.
/// </summary>
public static class ScriptTokenizer
{
    /// <summary>The words of <paramref name="line"/>, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static List<ScriptToken>? Split(string line, out string? error)
    {
        var tokens = new List<ScriptToken>();
        var i = 0;
        while (true)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i]))
            {
                i++;
            }

            if (i >= line.Length)
            {
                error = null;
                return tokens;
            }

            if (line[i] != '"')
            {
                var start = i;
                while (i < line.Length && !char.IsWhiteSpace(line[i]))
                {
                    if (line[i] == '"')
                    {
                        error = $"a quote inside the word starting \"{line[start..i]}\"; quote the whole word";
                        return null;
                    }

                    i++;
                }

                tokens.Add(new ScriptToken(line[start..i], false));
                continue;
            }

            var opening = i;
            var text = new StringBuilder();
            i++;
            var closed = false;
            while (i < line.Length)
            {
                var c = line[i];
                if (c == '\\' && i + 1 < line.Length && line[i + 1] == '"')
                {
                    text.Append('"');
                    i += 2;
                }
                else if (c == '"')
                {
                    closed = true;
                    i++;
                    break;
                }
                else
                {
                    text.Append(c);
                    i++;
                }
            }

            if (!closed)
            {
                error = $"the quote at column {opening + 1} is not closed";
                return null;
            }

            if (i < line.Length && !char.IsWhiteSpace(line[i]))
            {
                error = $"the quoted word at column {opening + 1} must be followed by a space";
                return null;
            }

            tokens.Add(new ScriptToken(text.ToString(), true));
        }
    }
}
