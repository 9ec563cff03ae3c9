using System.Globalization;
using System.Text;

namespace Uwolnij.Game.Platform;

/// <summary>
/// Thrown by <see cref="Json.Parse"/> for text that is not JSON, and by the typed accessors of
/// <see cref="JsonNode"/> when a value is missing or of the wrong kind. Nothing else in the reader throws.
/// </summary>
public sealed class JsonReadException(string message) : Exception(message);

public enum JsonKind { Missing, Null, Bool, Number, String, Array, Object }

/// <summary>
/// One value of a parsed JSON text. Looking up a member or an element never throws: what is not
/// there comes back as a node with <see cref="IsMissing"/> set. The typed readers follow the game's
/// rules: the first member of a name wins, a boolean is true only for the literal true, an integer
/// exists only for a number written without a decimal point (0 otherwise), and a string
/// reads as the raw text between its quotes unless decoded on purpose.
/// </summary>
public sealed class JsonNode
{
    public static readonly JsonNode Missing = new(JsonKind.Missing, "");

    readonly string _raw;   // number literal, raw string content, or "true"/"false"/"null"
    readonly List<JsonNode>? _elements;
    readonly List<KeyValuePair<string, JsonNode>>? _members;

    internal JsonNode(JsonKind kind, string raw, List<JsonNode>? elements = null, List<KeyValuePair<string, JsonNode>>? members = null)
    {
        Kind = kind;
        _raw = raw;
        _elements = elements;
        _members = members;
    }

    public JsonKind Kind { get; }
    public bool IsMissing => Kind == JsonKind.Missing;
    public bool IsNull => Kind == JsonKind.Null;

    /// <summary>Elements of an array or members of an object; 0 for anything else.</summary>
    public int Count => _elements?.Count ?? _members?.Count ?? 0;

    /// <summary>The first member with exactly this name (case-sensitive); missing when there is none or this is no object.</summary>
    public JsonNode this[string name]
    {
        get
        {
            if (_members is null) return Missing;
            foreach (var m in _members)
                if (string.Equals(m.Key, name, StringComparison.Ordinal)) return m.Value;
            return Missing;
        }
    }

    /// <summary>The element at <paramref name="index"/>; missing when out of range or this is no array.</summary>
    public JsonNode this[int index] =>
        _elements is not null && index >= 0 && index < _elements.Count ? _elements[index] : Missing;

    /// <summary>The elements of an array in order; nothing for other kinds.</summary>
    public IEnumerable<JsonNode> Elements => _elements ?? Enumerable.Empty<JsonNode>();

    /// <summary>Member names (raw, as written) and values of an object, in order, duplicates included.</summary>
    public IEnumerable<KeyValuePair<string, JsonNode>> Members => _members ?? Enumerable.Empty<KeyValuePair<string, JsonNode>>();

    /// <summary>A string's text between its quotes with escape sequences left as written; a number's literal text.</summary>
    public string AsText => Kind switch
    {
        JsonKind.String or JsonKind.Number => _raw,
        _ => throw Wrong("a text"),
    };

    /// <summary>A string's text with its JSON escape sequences decoded.</summary>
    public string AsDecodedText => Kind switch
    {
        JsonKind.String => Json.Unescape(_raw),
        JsonKind.Number => _raw,
        _ => throw Wrong("a text"),
    };

    /// <summary>A number's single-precision value.</summary>
    public float AsFloat => Kind == JsonKind.Number
        ? float.Parse(_raw, NumberStyles.Float, CultureInfo.InvariantCulture)
        : throw Wrong("a number");

    /// <summary>
    /// A number's 32-bit integer value; 0 when written with a decimal point. An exponent scales
    /// the digits ("1e2" is 100), and what a negative one leaves after the point is cut off ("25e-1" is 2).
    /// </summary>
    public int AsInt
    {
        get
        {
            if (Kind != JsonKind.Number) throw Wrong("a number");
            var raw = _raw.AsSpan();
            if (raw.IndexOf('.') >= 0) return 0;
            int e = raw.IndexOfAny('e', 'E');
            var digits = e < 0 ? raw : raw[..e];
            bool negative = digits.Length > 0 && digits[0] == '-';
            if (negative) digits = digits[1..];
            digits = digits.TrimStart('0');
            if (e >= 0 && digits.Length > 0)
            {
                var exponent = raw[(e + 1)..];
                bool down = exponent.Length > 0 && exponent[0] == '-';
                exponent = exponent.TrimStart("+-").TrimStart('0');
                // More than 10 digits of exponent moves any mantissa out of range, or below 1.
                int shift = exponent.Length > 10 ? int.MaxValue : (int)Math.Min(long.Parse(exponent.IsEmpty ? "0" : exponent, CultureInfo.InvariantCulture), int.MaxValue);
                if (down) digits = shift >= digits.Length ? ReadOnlySpan<char>.Empty : digits[..^shift];
                else if (shift > 10) throw TooBig();
                else if (shift > 0) digits = string.Concat(digits, new string('0', shift)).AsSpan();
            }
            if (digits.Length == 0) return 0;
            if (digits.Length > 10) throw TooBig();
            long value = long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
            if (negative) value = -value;
            return value is >= int.MinValue and <= int.MaxValue ? (int)value : throw TooBig();
        }
    }

    JsonReadException TooBig() => new($"The number {(_raw.Length > 40 ? _raw[..40] + "…" : _raw)} does not fit a 32-bit integer.");

    /// <summary>True only for the literal true; false for any other value that is present.</summary>
    public bool AsBool => IsMissing ? throw Wrong("a boolean") : Kind == JsonKind.Bool && _raw == "true";

    JsonReadException Wrong(string wanted) =>
        new(IsMissing ? $"Expected {wanted}, but the member is missing." : $"Expected {wanted}, found {Kind.ToString().ToLowerInvariant()}.");

    public override string ToString() => Kind switch
    {
        JsonKind.String => "\"" + _raw + "\"",
        JsonKind.Array => $"[{_elements!.Count} elements]",
        JsonKind.Object => $"{{{_members!.Count} members}}",
        JsonKind.Missing => "(missing)",
        _ => _raw,
    };
}

/// <summary>A small strict JSON reader (RFC 8259 syntax) that keeps duplicate members and raw string text.</summary>
public static class Json
{
    /// <summary>Nesting deeper than this is refused, so hostile input cannot exhaust the stack.</summary>
    public const int MaxDepth = 128;

    /// <summary>Parses a whole JSON text; throws <see cref="JsonReadException"/> when it is not valid JSON.</summary>
    public static JsonNode Parse(string? text)
    {
        if (text is null) throw new JsonReadException("No text to read.");
        var p = new Parser(text);
        p.SkipSpace();
        var node = p.ReadValue(0);
        p.SkipSpace();
        if (!p.AtEnd) throw p.Error("Unexpected text after the value");
        return node;
    }

    /// <summary>Like <see cref="Parse"/>, but gives false instead of throwing.</summary>
    public static bool TryParse(string? text, out JsonNode node)
    {
        try
        {
            node = Parse(text);
            return true;
        }
        catch (JsonReadException)
        {
            node = JsonNode.Missing;
            return false;
        }
    }

    /// <summary>Decodes the escape sequences of a JSON string's raw content.</summary>
    public static string Unescape(string raw)
    {
        if (raw.IndexOf('\\') < 0) return raw;
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\') { sb.Append(c); continue; }
            if (++i >= raw.Length) throw new JsonReadException("A text ends inside an escape sequence.");
            switch (raw[i])
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (i + 4 >= raw.Length) throw new JsonReadException("A \\u escape is cut short.");
                    if (!int.TryParse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        throw new JsonReadException("A \\u escape holds no hexadecimal number.");
                    sb.Append((char)code);
                    i += 4;
                    break;
                default:
                    throw new JsonReadException($"Unknown escape sequence \\{raw[i]}.");
            }
        }
        return sb.ToString();
    }

    sealed class Parser(string text)
    {
        int _pos;

        public bool AtEnd => _pos >= text.Length;

        public JsonReadException Error(string what) => new($"{what} at position {_pos}.");

        public void SkipSpace()
        {
            while (_pos < text.Length && text[_pos] is ' ' or '\t' or '\n' or '\r') _pos++;
        }

        public JsonNode ReadValue(int depth)
        {
            if (depth > MaxDepth) throw Error("Nesting too deep");
            if (AtEnd) throw Error("Unexpected end of text");
            char c = text[_pos];
            switch (c)
            {
                case '{': return ReadObject(depth);
                case '[': return ReadArray(depth);
                case '"': return new JsonNode(JsonKind.String, ReadString());
                case 't': Expect("true"); return new JsonNode(JsonKind.Bool, "true");
                case 'f': Expect("false"); return new JsonNode(JsonKind.Bool, "false");
                case 'n': Expect("null"); return new JsonNode(JsonKind.Null, "null");
                default:
                    if (c == '-' || c is >= '0' and <= '9') return new JsonNode(JsonKind.Number, ReadNumber());
                    throw Error($"Unexpected character '{c}'");
            }
        }

        void Expect(string word)
        {
            if (string.CompareOrdinal(text, _pos, word, 0, word.Length) != 0) throw Error("Unknown literal");
            _pos += word.Length;
        }

        JsonNode ReadObject(int depth)
        {
            _pos++; // {
            var members = new List<KeyValuePair<string, JsonNode>>();
            SkipSpace();
            if (!AtEnd && text[_pos] == '}') { _pos++; return new JsonNode(JsonKind.Object, "", members: members); }
            while (true)
            {
                SkipSpace();
                if (AtEnd || text[_pos] != '"') throw Error("Expected a member name");
                // Names are compared decoded, so "\u0069d" finds "id" as a JSON reader should.
                string name = Unescape(ReadString());
                SkipSpace();
                if (AtEnd || text[_pos] != ':') throw Error("Expected ':'");
                _pos++;
                SkipSpace();
                members.Add(new(name, ReadValue(depth + 1)));
                SkipSpace();
                if (AtEnd) throw Error("Unexpected end of text in an object");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == '}') { _pos++; return new JsonNode(JsonKind.Object, "", members: members); }
                throw Error("Expected ',' or '}'");
            }
        }

        JsonNode ReadArray(int depth)
        {
            _pos++; // [
            var elements = new List<JsonNode>();
            SkipSpace();
            if (!AtEnd && text[_pos] == ']') { _pos++; return new JsonNode(JsonKind.Array, "", elements); }
            while (true)
            {
                SkipSpace();
                elements.Add(ReadValue(depth + 1));
                SkipSpace();
                if (AtEnd) throw Error("Unexpected end of text in an array");
                if (text[_pos] == ',') { _pos++; continue; }
                if (text[_pos] == ']') { _pos++; return new JsonNode(JsonKind.Array, "", elements); }
                throw Error("Expected ',' or ']'");
            }
        }

        /// <summary>Reads a string and returns its raw content; escapes are checked for shape, not decoded.</summary>
        string ReadString()
        {
            int start = ++_pos; // past the opening quote
            while (true)
            {
                if (AtEnd) throw Error("Unterminated text");
                char c = text[_pos];
                if (c == '"') break;
                if (c < ' ') throw Error("Control character in a text");
                if (c == '\\')
                {
                    if (_pos + 1 >= text.Length) throw Error("Unterminated text");
                    char e = text[_pos + 1];
                    if (e == 'u')
                    {
                        if (_pos + 5 >= text.Length || !IsHex(text[_pos + 2]) || !IsHex(text[_pos + 3]) || !IsHex(text[_pos + 4]) || !IsHex(text[_pos + 5]))
                            throw Error("Bad \\u escape");
                        _pos += 6;
                        continue;
                    }
                    if (e is not ('"' or '\\' or '/' or 'b' or 'f' or 'n' or 'r' or 't')) throw Error("Bad escape sequence");
                    _pos += 2;
                    continue;
                }
                _pos++;
            }
            string raw = text.Substring(start, _pos - start);
            _pos++; // closing quote
            return raw;
        }

        static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F';

        string ReadNumber()
        {
            int start = _pos;
            if (text[_pos] == '-') _pos++;
            if (AtEnd) throw Error("Bad number");
            if (text[_pos] == '0') _pos++;
            else if (text[_pos] is >= '1' and <= '9') Digits();
            else throw Error("Bad number");
            if (!AtEnd && text[_pos] == '.')
            {
                _pos++;
                if (AtEnd || text[_pos] is < '0' or > '9') throw Error("Bad number");
                Digits();
            }
            if (!AtEnd && text[_pos] is 'e' or 'E')
            {
                _pos++;
                if (!AtEnd && text[_pos] is '+' or '-') _pos++;
                if (AtEnd || text[_pos] is < '0' or > '9') throw Error("Bad number");
                Digits();
            }
            return text.Substring(start, _pos - start);
        }

        void Digits()
        {
            while (!AtEnd && text[_pos] is >= '0' and <= '9') _pos++;
        }
    }
}
