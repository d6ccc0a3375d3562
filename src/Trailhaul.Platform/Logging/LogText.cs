using System.Globalization;
using System.Text;

namespace Trailhaul.Platform.Logging;

/// <summary>
/// Makes outside text safe to print: a server's status text, a descriptor's address or a script line can
/// carry terminal escape codes that would retitle the terminal or clear the screen, and a line break in
/// them would forge a log line of its own.
/// </summary>
public static class LogText
{
    /// <summary>The text with every control character written as an escape (\n, \r, \t, \xHH); other text as it is.</summary>
    public static string Escape(string text)
    {
        var first = IndexOfControl(text);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!char.IsControl(c))
            {
                escaped.Append(c);
                continue;
            }

            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\x" + ((int)c).ToString("x2", CultureInfo.InvariantCulture),
            });
        }

        return escaped.ToString();
    }

    private static int IndexOfControl(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsControl(text[i]))
            {
                return i;
            }
        }

        return -1;
    }
}
