/*
 * Turns JSON text into plain objects by recursive descent. Decode makes a fresh Lexer and asks
 * ParseValue for one value; ParseObject and ParseArray call ParseValue again for what they
 * contain. The parser peeks with LookAhead and consumes with NextToken, except that strings and
 * numbers are left for the lexer's own readers, which must be called right after. Syntax errors
 * travel as a private exception that Decode turns into a null result and errorMessage.
 */
using System.Globalization;
using System.Text;

namespace MyJson;

/// <summary>
/// The SDK layer's lenient JSON reader: objects become string-keyed dictionaries, arrays lists, numbers reals.
/// Missing or repeated commas are forgiven; anything malformed gives none, never an exception.
/// </summary>
public sealed class JsonDecoder
{
    /// <summary>Deeper texts are refused: remote texts must not be able to exhaust the stack.</summary>
    public const int MaxDepth = 512;

    /// <summary>
    /// Replaced on each Decode and moved along by parsing, so an instance can work on one text at a
    /// time.
    /// </summary>
    public Lexer lexer = new("");
    /// <summary>
    /// Null after a decode that succeeded. Check it to tell the valid text "null" from a failure,
    /// since both return null.
    /// </summary>
    public string? errorMessage;
    /// <summary>
    /// Decides the boxed type of each number, float or double; a caller that unboxes must cast to
    /// that same type.
    /// </summary>
    public bool parseNumbersAsFloat;

    public JsonDecoder() { }

    public JsonDecoder(bool parseNumbersAsFloat) { this.parseNumbersAsFloat = parseNumbersAsFloat; }

    public static object? DecodeText(string? text) => new JsonDecoder(false).Decode(text);

    /// <summary>
    /// Reads the first value and returns without looking at what follows it. Null is treated as
    /// empty text, which holds no value and so gives an error.
    /// </summary>
    public object? Decode(string? text)
    {
        errorMessage = null;
        lexer = new Lexer(text ?? "");
        try
        {
            return ParseValue(0);
        }
        catch (JsonError e)
        {
            errorMessage = string.Format(CultureInfo.InvariantCulture, "Error: '{0}' at line {1}", e.Message, lexer.lineNumber);
            return null;
        }
    }

    /// <summary>
    /// Private to the decoder: the parse methods throw it to leave any depth of nesting at once,
    /// and Decode catches it.
    /// </summary>
    sealed class JsonError : Exception
    {
        public JsonError(string message) : base(message) { }
    }

    /// <summary>
    /// The depth counts the containers around the value, 0 at the top. Only objects and arrays add
    /// to it, so 512 nested arrays pass and the 513th is refused.
    /// </summary>
    object? ParseValue(int depth)
    {
        var tok = lexer.NextToken();
        switch (tok)
        {
            case Lexer.Token.String: return lexer.ParseString() ?? throw new JsonError("Lexical error ocurred");
            case Lexer.Token.Number:
                // Boxed separately: a conditional would widen the float back to a double.
                if (parseNumbersAsFloat) return lexer.ParseFloatNumber();
                return lexer.ParseDoubleNumber();
            case Lexer.Token.CurlyOpen: return ParseObject(depth + 1);
            case Lexer.Token.SquaredOpen: return ParseArray(depth + 1);
            case Lexer.Token.True: return true;
            case Lexer.Token.False: return false;
            case Lexer.Token.Null: return null;
            // Reached by the end of the text, an unknown character, or a comma, colon or closing
            // bracket where a value must stand. Commas are forgiven between entries but not in
            // place of a value, so {"a":,1} fails.
            default: throw new JsonError("Unable to parse value");
        }
    }

    Dictionary<string, object?> ParseObject(int depth)
    {
        if (depth > MaxDepth) throw new JsonError("Nesting too deep");
        var table = new Dictionary<string, object?>();
        while (true)
        {
            switch (lexer.LookAhead())
            {
                case Lexer.Token.None: throw new JsonError("Invalid token");
                // Skipping commas one by one, without asking for any, is what makes {,"a":1,,"b":2
                // "c":3} give three entries.
                case Lexer.Token.Comma: lexer.NextToken(); continue;
                case Lexer.Token.CurlyClose: lexer.NextToken(); return table;
                case Lexer.Token.String:
                    lexer.NextToken();
                    var name = lexer.ParseString() ?? throw new JsonError("Lexical error ocurred");
                    if (lexer.NextToken() != Lexer.Token.Colon) throw new JsonError("Invalid token; expected ':'");
                    // Set through the indexer, so a repeated key keeps its last value instead of
                    // throwing as Add would.
                    table[name] = ParseValue(depth);
                    continue;
                default: throw new JsonError("Invalid token");
            }
        }
    }

    List<object?> ParseArray(int depth)
    {
        if (depth > MaxDepth) throw new JsonError("Nesting too deep");
        var list = new List<object?>();
        while (true)
        {
            switch (lexer.LookAhead())
            {
                case Lexer.Token.None: throw new JsonError("Invalid token");
                case Lexer.Token.Comma: lexer.NextToken(); continue;
                case Lexer.Token.SquaredClose: lexer.NextToken(); return list;
                // LookAhead hasn't consumed the token, so ParseValue reads that same one; a stray
                // colon or curly bracket fails there.
                default: list.Add(ParseValue(depth)); continue;
            }
        }
    }

    /// <summary>The scanner: tokens, strings and number runs, counting lines for error texts.</summary>
    public sealed class Lexer
    {
        public enum Token { None, Null, False, True, Colon, Comma, String, Number, CurlyOpen, CurlyClose, SquaredOpen, SquaredClose, Unknown }

        readonly string _text;
        int _pos;
        public int lineNumber = 1;

        public Lexer(string text) { _text = text; }

        void SkipWhiteSpace()
        {
            while (_pos < _text.Length)
            {
                char c = _text[_pos];
                if (c == '\n') lineNumber++;
                else if (c != ' ' && c != '\t' && c != '\r') break;
                _pos++;
            }
        }

        /// <summary>
        /// Moves past white space but not past the token, so repeated calls give the same answer
        /// and no line is counted twice.
        /// </summary>
        public Token LookAhead()
        {
            SkipWhiteSpace();
            return Classify(_pos, out _);
        }

        public Token NextToken()
        {
            SkipWhiteSpace();
            var t = Classify(_pos, out int length);
            // Strings and numbers are consumed by their own readers.
            if (t != Token.String && t != Token.Number) _pos += length;
            return t;
        }

        /// <summary>
        /// Names the token at the position without moving the cursor; length tells NextToken how
        /// far to step, 0 at the end of the text. A number may begin with a minus or a digit, not
        /// with a plus or a point.
        /// </summary>
        Token Classify(int at, out int length)
        {
            length = 1;
            if (at >= _text.Length) { length = 0; return Token.None; }
            char c = _text[at];
            switch (c)
            {
                case '{': return Token.CurlyOpen;
                case '}': return Token.CurlyClose;
                case '[': return Token.SquaredOpen;
                case ']': return Token.SquaredClose;
                case ',': return Token.Comma;
                case ':': return Token.Colon;
                case '"': return Token.String;
                case '-': return Token.Number;
            }
            if (c >= '0' && c <= '9') return Token.Number;
            if (Matches(at, "true")) { length = 4; return Token.True; }
            if (Matches(at, "false")) { length = 5; return Token.False; }
            if (Matches(at, "null")) { length = 4; return Token.Null; }
            return Token.Unknown;
        }

        bool Matches(int at, string word) => string.CompareOrdinal(_text, at, word, 0, word.Length) == 0 && at + word.Length <= _text.Length;

        /// <summary>Reads the string at the cursor (which stands on its opening quote); none on a lexical error.</summary>
        public string? ParseString()
        {
            _pos++; // opening quote
            var sb = new StringBuilder();
            while (true)
            {
                if (_pos >= _text.Length) return null; // no closing quote
                char c = _text[_pos++];
                if (c == '"') return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                if (_pos >= _text.Length) return null;
                char e = _text[_pos++];
                switch (e)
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
                        if (_pos + 4 > _text.Length ||
                            !int.TryParse(_text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            return null;
                        sb.Append((char)code);
                        _pos += 4;
                        break;
                    default: break; // an unknown escape is dropped with its backslash
                }
            }
        }

        /// <summary>
        /// Takes the longest run of characters that can occur in a number, without checking their
        /// order; the two readers below judge it.
        /// </summary>
        ReadOnlySpan<char> NumberRun()
        {
            int start = _pos;
            while (_pos < _text.Length && "0123456789+-.eE".IndexOf(_text[_pos]) >= 0) _pos++;
            return _text.AsSpan(start, _pos - start);
        }

        /// <summary>
        /// A run that isn't a number gives 0 instead of an error: 1.2.3 is consumed whole and read
        /// as 0.
        /// </summary>
        public double ParseDoubleNumber() =>
            double.TryParse(NumberRun(), NumberStyles.Any, CultureInfo.InvariantCulture, out double d) ? d : 0d;

        public float ParseFloatNumber() =>
            float.TryParse(NumberRun(), NumberStyles.Any, CultureInfo.InvariantCulture, out float f) ? f : 0f;
    }
}
