/*
 * Turns a span of JSON text into a node tree by recursive descent, in one forward pass without a
 * separate token list. The static entry builds a parser on the stack, reads one value and insists
 * that only white space follows it. Each value is chosen by its first character, and objects and
 * arrays call back into the value reader for their contents. The readers share one cursor, which
 * each leaves just past what it consumed, so their order of calls matters. Failures surface as a
 * JsonException carrying the cursor position, and no partial tree is returned.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Marvoon.Game.core;

/// <summary>
/// Reads JSON text into <see cref="JsonNode"/> trees. Besides standard JSON it accepts strings (and keys)
/// in single quotes, as the packed default texts use them ("{'timeDiff':0}"). Numbers become 32-bit
/// integers, 64-bit integers or doubles by their text, so readers can tell them apart; object members keep
/// their text order, and a repeated key keeps its first place with the last value.
/// <para>
/// It takes only what <see cref="JsonEx.ToJson"/> can write back: a number beyond the range of a double
/// ("1e999") and nesting deeper than <see cref="JsonEx.MaxDepth"/> make the text unreadable, so a
/// document that was read can always be stored again.
/// </para>
/// </summary>
internal ref struct JsonParser
{
    private readonly ReadOnlySpan<char> _text;
    /// <summary>
    /// Index of the next unread character. The parser is a struct, so work on a copy would advance
    /// only that copy's cursor.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Number of objects and arrays open at the cursor; each successful exit from a container must
    /// undo its Enter.
    /// </summary>
    private int _depth;
    /// <summary>
    /// Created by the first string that needs the slow path, then cleared and reused. Strings never
    /// nest and ToString copies the text out, so one buffer is enough.
    /// </summary>
    private StringBuilder? _buffer;

    private JsonParser(ReadOnlySpan<char> text)
    {
        _text = text;
        _pos = 0;
        _depth = 0;
        _buffer = null;
    }

    /// <summary>
    /// The text "null" yields a null reference, so a null result is a successful read; bad or empty
    /// text throws instead.
    /// </summary>
    public static JsonNode? Parse(ReadOnlySpan<char> text)
    {
        var parser = new JsonParser(text);
        parser.SkipWhite();
        var node = parser.ReadValue();
        parser.SkipWhite();
        if (parser._pos < text.Length) throw parser.Error("unexpected text after the value");
        return node;
    }

    /// <summary>
    /// Expects white space to be skipped already, since a blank here counts as an unexpected
    /// character.
    /// </summary>
    private JsonNode? ReadValue()
    {
        if (_pos >= _text.Length) throw Error("unexpected end of text");
        var c = _text[_pos];
        switch (c)
        {
            case '{': return ReadObject();
            case '[': return ReadArray();
            case '"':
            case '\'':
                return JsonValue.Create(ReadString());
            case 't': ReadWord("true"); return JsonValue.Create(true);
            case 'f': ReadWord("false"); return JsonValue.Create(false);
            case 'n': ReadWord("null"); return null;
            default:
                if (c == '-' || (c >= '0' && c <= '9')) return ReadNumber();
                throw Error($"unexpected character '{c}'");
        }
    }

    private JsonObject ReadObject()
    {
        Enter();
        _pos++;
        var obj = new JsonObject();
        SkipWhite();
        // The empty object is handled only here, so a closing brace after a comma, as in {"a":1,},
        // fails as a missing member name.
        if (Peek() == '}')
        {
            _pos++;
            _depth--;
            return obj;
        }
        while (true)
        {
            SkipWhite();
            var c = Peek();
            if (c != '"' && c != '\'') throw Error("expected a member name");
            var key = ReadString();
            SkipWhite();
            Expect(':');
            SkipWhite();
            obj[key] = ReadValue();
            SkipWhite();
            // At the end of the text Next gives '\0', which matches neither case, so an unclosed
            // object ends in the error below.
            c = Next();
            if (c == ',') continue;
            if (c == '}') break;
            throw Error("expected ',' or '}'");
        }
        _depth--;
        return obj;
    }

    private JsonArray ReadArray()
    {
        Enter();
        _pos++;
        var array = new JsonArray();
        SkipWhite();
        if (Peek() == ']')
        {
            _pos++;
            _depth--;
            return array;
        }
        while (true)
        {
            SkipWhite();
            // A JSON null is added as a null element and keeps its place. After a trailing comma,
            // as in [1,], ReadValue meets the bracket and throws.
            array.Add(ReadValue());
            SkipWhite();
            var c = Next();
            if (c == ',') continue;
            if (c == ']') break;
            throw Error("expected ',' or ']'");
        }
        _depth--;
        return array;
    }

    private string ReadString()
    {
        // The opening quote decides which one closes the string; the other kind is ordinary
        // content, so 'a"b' gives a"b.
        var quote = _text[_pos++];
        var start = _pos;
        // Fast path: no escapes.
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            if (c == quote)
            {
                var plain = _text[start.._pos].ToString();
                _pos++;
                return plain;
            }
            if (c == '\\') break;
            if (c < ' ') throw Error("control character in a string");
            _pos++;
        }
        // Reached at a backslash or at the end of the text. The part already scanned is carried
        // over, and the loop below reports an unterminated string.
        var sb = _buffer ??= new StringBuilder();
        sb.Clear();
        sb.Append(_text[start.._pos]);
        while (true)
        {
            if (_pos >= _text.Length) throw Error("unterminated string");
            var c = _text[_pos++];
            if (c == quote) return sb.ToString();
            if (c < ' ') throw Error("control character in a string");
            if (c != '\\')
            {
                sb.Append(c);
                continue;
            }
            if (_pos >= _text.Length) throw Error("unterminated string");
            var e = _text[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\'': sb.Append('\''); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    // The length test must come first, because Slice throws its own exception when
                    // fewer than four characters remain.
                    if (_pos + 4 > _text.Length
                        || !int.TryParse(_text.Slice(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code))
                    {
                        throw Error("bad \\u escape");
                    }
                    sb.Append((char)code);
                    _pos += 4;
                    break;
                default:
                    throw Error($"bad escape '\\{e}'");
            }
        }
    }

    /// <summary>
    /// Scans the extent of the number first, then converts it. Digits are required before a point,
    /// after it and in an exponent, so "1." and "1e" fail.
    /// </summary>
    private JsonValue ReadNumber()
    {
        var start = _pos;
        if (_text[_pos] == '-') _pos++;
        if (!SkipDigits()) throw Error("bad number");
        var integral = true;
        if (_pos < _text.Length && _text[_pos] == '.')
        {
            integral = false;
            _pos++;
            if (!SkipDigits()) throw Error("bad number");
        }
        if (_pos < _text.Length && (_text[_pos] == 'e' || _text[_pos] == 'E'))
        {
            integral = false;
            _pos++;
            if (_pos < _text.Length && (_text[_pos] == '+' || _text[_pos] == '-')) _pos++;
            if (!SkipDigits()) throw Error("bad number");
        }
        var span = _text[start.._pos];
        if (integral)
        {
            // The narrowest type wins: 2147483647 stays an int and 2147483648 becomes a long. An
            // integer too large for a long, such as 9223372036854775808, falls through to double
            // and may lose digits.
            if (int.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var i)) return JsonValue.Create(i);
            if (long.TryParse(span, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var l)) return JsonValue.Create(l);
        }
        var d = double.Parse(span, NumberStyles.Float, CultureInfo.InvariantCulture);
        // Parsing an oversized number gives infinity rather than an exception, so it has to be
        // rejected here.
        if (!double.IsFinite(d)) throw Error("number out of range");
        return JsonValue.Create(d);
    }

    private bool SkipDigits()
    {
        var start = _pos;
        while (_pos < _text.Length && _text[_pos] >= '0' && _text[_pos] <= '9') _pos++;
        return _pos > start;
    }

    private void ReadWord(string word)
    {
        // Only the prefix is compared; in "truex" the leftover x is rejected by whichever caller
        // reads on.
        if (!_text[_pos..].StartsWith(word, StringComparison.Ordinal)) throw Error("unexpected word");
        _pos += word.Length;
    }

    private void Enter()
    {
        // The outermost container counts as depth 1, so exactly MaxDepth levels pass. The limit
        // also bounds the recursion, and with it stack use.
        if (++_depth > JsonEx.MaxDepth) throw Error("nesting too deep");
    }

    private void SkipWhite()
    {
        while (_pos < _text.Length)
        {
            var c = _text[_pos];
            // A byte order mark is skipped wherever white space may stand, not just at the start.
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r' && c != '\uFEFF') return;
            _pos++;
        }
    }

    /// <summary>
    /// '\0' stands for the end of the text, which spares callers a bounds check because none of
    /// them accepts it.
    /// </summary>
    private char Peek() => _pos < _text.Length ? _text[_pos] : '\0';

    private char Next() => _pos < _text.Length ? _text[_pos++] : '\0';

    private void Expect(char c)
    {
        if (Next() != c) throw Error($"expected '{c}'");
    }

    private JsonException Error(string what) => new($"JSON {what} at position {_pos}");
}
