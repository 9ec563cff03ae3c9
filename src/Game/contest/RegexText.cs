using System.Globalization;
using System.Text;

namespace Uwolnij.Game.Contest;

/// <summary>The unescaping of regular-expression text, as the game-time answer needs it.</summary>
public static class RegexText
{
    /// <summary>
    /// Replaces each backslash sequence by one character: \uXXXX and \xXX by that code, one to three
    /// octal digits by that code (low eight bits), \a \b \t \n \v \f \r \e by their control
    /// characters, \c and a letter by the letter's control character, and a backslash before any
    /// character that is not a letter, digit or underscore by that character. A backslash before
    /// anything else (a broken \x or \u, \8, \q, \c without a letter, a backslash at the end) is
    /// kept as it stands.
    /// </summary>
    public static string Unescape(string? text)
    {
        if (string.IsNullOrEmpty(text) || !text.Contains('\\')) return text ?? "";
        var sb = new StringBuilder(text.Length);
        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '\\' || i + 1 >= text.Length)
            {
                sb.Append(ch);
                i++;
                continue;
            }
            int used = Escape(text, i + 1, out char value);
            if (used > 0)
            {
                sb.Append(value);
                i += 1 + used;
            }
            else
            {
                // Not a sequence: the backslash stays, the next character is read as usual.
                sb.Append('\\');
                i++;
            }
        }
        return sb.ToString();
    }

    /// <summary>Reads the sequence after a backslash at <paramref name="at"/>; returns the characters used, 0 for none.</summary>
    static int Escape(string s, int at, out char value)
    {
        value = '\0';
        char e = s[at];
        switch (e)
        {
            case 'u': return Hex(s, at + 1, 4, out value) ? 5 : 0;
            case 'x': return Hex(s, at + 1, 2, out value) ? 3 : 0;
            case 'a': value = '\a'; return 1;
            case 'b': value = '\b'; return 1;
            case 't': value = '\t'; return 1;
            case 'n': value = '\n'; return 1;
            case 'v': value = '\v'; return 1;
            case 'f': value = '\f'; return 1;
            case 'r': value = '\r'; return 1;
            case 'e': value = '\u001B'; return 1;
            case 'c':
                if (at + 1 < s.Length && char.IsAsciiLetter(s[at + 1]))
                {
                    value = (char)(char.ToUpperInvariant(s[at + 1]) - '@');
                    return 2;
                }
                return 0;
        }
        if (e is >= '0' and <= '7')
        {
            int code = 0, n = 0;
            while (n < 3 && at + n < s.Length && s[at + n] is >= '0' and <= '7')
            {
                code = code * 8 + (s[at + n] - '0');
                n++;
            }
            value = (char)(code & 0xFF);
            return n;
        }
        if (char.IsLetterOrDigit(e) || e == '_') return 0;
        value = e;
        return 1;
    }

    static bool Hex(string s, int at, int count, out char value)
    {
        value = '\0';
        if (at + count > s.Length) return false;
        if (!int.TryParse(s.AsSpan(at, count), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code)) return false;
        value = (char)code;
        return true;
    }
}
