using System.Buffers;
using System.Runtime.CompilerServices;

namespace Shardrun.Engine.Json;

/// <summary>
/// The lenient reader of the save document rules. It is one loop over the text with an explicit stack of
/// open containers, so nesting depth costs heap, never call stack.
/// </summary>
/// <remarks>
/// The reader works like a tokenizer that collects everything between structural characters into one
/// pending token: unquoted characters, and quoted text without its quote marks. A colon turns the pending
/// token into the pending name; a comma or a closing bracket adds the pending token (when it has any
/// character or was quoted) to the current container under the pending name. Hence:
/// unquoted names and values; blanks and tabs ignored outside quotes, kept inside; carriage returns and
/// line feeds ignored everywhere; an empty element adds nothing (trailing commas); names inside arrays are
/// ignored; a closing bracket of either kind closes the innermost container.
///
/// Cases the save format does not pin down, settled here the way the platform's reader behaves: text before
/// the first bracket is dropped; an opening bracket drops the pending token and adds the new container
/// under the pending name (under the empty name in an object when there is none); a value without a name
/// in an object goes under the empty name; a backslash outside quotes drops itself and the next character;
/// a backslash inside quotes escapes the next character even when it is a line break; "\u" not followed
/// by four hexadecimal digits gives "u"; after the outermost container has closed, further containers and
/// values go into it; unclosed containers are not an error (a value still pending when the text ends is
/// dropped). The result is always the outermost container, the first one opened.
///
/// Speed: open containers collect their members on one pooled scratch stack and are filled with exactly
/// sized storage when they close, so no container grows by doubling while it is read. The pending token is kept as a slice of the source text for as long as it is one contiguous run
/// (the usual case: one quoted text, or one unquoted number), so a text costs one string and a number no
/// string at all; only escapes and tokens split by quotes or blanks are copied into a pooled buffer. Runs
/// are found with vectorised searches.
/// </remarks>
internal static class JsonReader
{
    private static readonly SearchValues<char> QuotedStops = SearchValues.Create("\"\\\r\n");

    // Characters that end an unquoted run: structure, quotes, the escape and everything that is skipped.
    private static ReadOnlySpan<bool> UnquotedStop =>
    [
        false, false, false, false, false, false, false, false, false, true, true, false, false, true, false, false, // \t \n \r
        false, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false,
        true, false, true, false, false, false, false, false, false, false, false, false, true, false, false, false, // space " ,
        false, false, false, false, false, false, false, false, false, false, true, false, false, false, false, false, // :
        false, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false,
        false, false, false, false, false, false, false, false, false, false, false, true, true, true, false, false, // [ \ ]
        false, false, false, false, false, false, false, false, false, false, false, false, false, false, false, false,
        false, false, false, false, false, false, false, false, false, false, false, true, false, true, false, false, // { }
    ];

    /// <summary>
    /// Compares with a lower-case ASCII word in any letter case. Only ASCII letters count: "falſe" (long s)
    /// is not "false", although ordinal case-insensitive comparison would say so.
    /// </summary>
    internal static bool EqualsAsciiIgnoreCase(ReadOnlySpan<char> text, string lowerWord)
    {
        if (text.Length != lowerWord.Length)
            return false;
        for (int i = 0; i < text.Length; i++)
        {
            if ((text[i] | 0x20) != lowerWord[i])
                return false;
        }
        return true;
    }

    public static JsonNode? Parse(string text) => Parse(text, out _);

    /// <summary>
    /// Parses, and tells whether the text is one whole container: only blanks before its opening bracket, every
    /// container closed, and only blanks after the closing bracket.
    /// </summary>
    public static JsonNode? Parse(string text, out bool whole)
    {
        var state = new State(text);
        try
        {
            var root = state.Run();
            whole = root is not null && state.Whole;
            return root;
        }
        finally
        {
            state.Dispose();
        }
    }

    private struct State
    {
        private readonly string _text;

        // Open containers; _ctx is the current one, which is the outermost container once that has closed.
        private Frame[] _stack;
        private int _depth;
        private JsonObject.Member[]? _scratch;
        private int _scratchCount;
        private JsonNode? _ctx;
        private JsonNode? _root;

        // The pending token: a slice of the text (_tokStart, _tokLen) until it has to be copied into _buf.
        private int _tokStart;
        private int _tokLen;
        private bool _tokInBuf;
        private bool _tokQuoted;
        private char[]? _buf;
        private int _bufLen;

        // The pending name: a slice of the text, or a string when it was built in the buffer.
        private int _nameStart;
        private int _nameLen;
        private string? _name;

        private KeyCache _keys;

        // Where the outermost container opened and first closed (-1: not yet).
        private int _rootStart;
        private int _rootEnd;

        public State(string text)
        {
            _text = text;
            _stack = new Frame[16];
            _rootStart = -1;
            _rootEnd = -1;
        }

        public readonly bool Whole =>
            _rootEnd >= 0 && IsBlank(_text.AsSpan(0, _rootStart)) && IsBlank(_text.AsSpan(_rootEnd + 1));

        private static bool IsBlank(ReadOnlySpan<char> s) => s.IndexOfAnyExcept(" \t\r\n") < 0;

        public readonly void Dispose()
        {
            if (_buf != null)
                ArrayPool<char>.Shared.Return(_buf);
            if (_scratch != null)
                ArrayPool<JsonObject.Member>.Shared.Return(_scratch, clearArray: true);
        }

        public JsonNode? Run()
        {
            ReadOnlySpan<char> s = _text;
            ReadOnlySpan<bool> stop = UnquotedStop;
            int n = s.Length;
            int i = 0;
            bool quoted = false;
            while (i < n)
            {
                char c = s[i];
                if (quoted)
                {
                    // Most quoted runs are short names and words: look at a few characters one by one
                    // before paying for a vectorised search.
                    int j = i;
                    int near = Math.Min(n, i + 16);
                    while (j < near && (c = s[j]) != '"' && c != '\\' && c != '\r' && c != '\n')
                        j++;
                    if (j == near && j < n)
                    {
                        int k = s[j..].IndexOfAny(QuotedStops);
                        j = k < 0 ? n : j + k;
                    }
                    if (j > i)
                        AppendRun(i, j - i);
                    if (j == n)
                        break; // ends inside quotes
                    i = j;
                    c = s[i];
                    if (c == '"')
                    {
                        quoted = false;
                        i++;
                    }
                    else if (c == '\\')
                    {
                        if (i + 1 >= n)
                            break; // ends inside quotes
                        i = Escape(s, i + 1);
                    }
                    else
                    {
                        i++; // carriage return or line feed
                    }
                    continue;
                }

                switch (c)
                {
                    case '{':
                    case '[':
                        if (_rootStart < 0)
                            _rootStart = i;
                        Open(c == '{' ? new JsonObject() : new JsonArray());
                        i++;
                        break;
                    case '}':
                    case ']':
                        Close();
                        if (_depth == 0 && _rootEnd < 0)
                            _rootEnd = i;
                        i++;
                        break;
                    case ':':
                        TakeName();
                        i++;
                        break;
                    case ',':
                        EndElement();
                        i++;
                        break;
                    case '"':
                        quoted = true;
                        _tokQuoted = true;
                        i++;
                        break;
                    case ' ':
                    case '\t':
                    case '\r':
                    case '\n':
                        i++;
                        break;
                    case '\\':
                        i += 2; // outside quotes the escape and its character are dropped
                        break;
                    default:
                        int j = i + 1;
                        while (j < n && ((c = s[j]) >= 128 || !stop[c]))
                            j++;
                        AppendRun(i, j - i);
                        i = j;
                        break;
                }
            }
            if (quoted)
                throw new JsonParseException(JsonParseException.QuotationMarksMessage);
            CommitUnclosed();
            return _root;
        }

        private int Escape(ReadOnlySpan<char> s, int i)
        {
            char c = s[i];
            switch (c)
            {
                case 't': AppendChar('\t'); break;
                case 'r': AppendChar('\r'); break;
                case 'n': AppendChar('\n'); break;
                case 'b': AppendChar('\b'); break;
                case 'f': AppendChar('\f'); break;
                case 'u':
                    if (i + 4 < s.Length && TryHex4(s.Slice(i + 1, 4), out char u))
                    {
                        AppendChar(u);
                        return i + 5;
                    }
                    AppendChar('u');
                    break;
                default: AppendChar(c); break;
            }
            return i + 1;
        }

        private static bool TryHex4(ReadOnlySpan<char> s, out char value)
        {
            int v = 0;
            foreach (char c in s)
            {
                int d = c switch
                {
                    >= '0' and <= '9' => c - '0',
                    >= 'a' and <= 'f' => c - 'a' + 10,
                    >= 'A' and <= 'F' => c - 'A' + 10,
                    _ => -1,
                };
                if (d < 0)
                {
                    value = default;
                    return false;
                }
                v = (v << 4) | d;
            }
            value = (char)v;
            return true;
        }

        private void Open(JsonNode container)
        {
            if (_ctx != null)
                AddToCurrent(container);
            _root ??= container;
            if (_depth == _stack.Length)
                Array.Resize(ref _stack, _stack.Length * 2);
            _stack[_depth++] = new Frame(container, _scratchCount);
            _ctx = container;
            ResetToken();
            ResetName();
        }

        private void Close()
        {
            if (_depth == 0)
                throw new JsonParseException(JsonParseException.TooManyClosingBracketsMessage);
            AddPendingToken();
            Commit();
            _ctx = _depth > 0 ? _stack[_depth - 1].Container : _root;
        }

        /// <summary>Fills the innermost open container with its members from the scratch stack and pops it.</summary>
        private void Commit()
        {
            Frame frame = _stack[--_depth];
            _stack[_depth] = default;
            int count = _scratchCount - frame.ScratchStart;
            if (count == 0)
                return;
            var members = new ReadOnlySpan<JsonObject.Member>(_scratch, frame.ScratchStart, count);
            if (frame.Container is JsonObject obj)
                obj.Fill(members);
            else
                ((JsonArray)frame.Container).Fill(members);
            Array.Clear(_scratch!, frame.ScratchStart, count);
            _scratchCount = frame.ScratchStart;
        }

        /// <summary>Text that ends with containers still open: fill them, innermost first; a pending value is dropped.</summary>
        private void CommitUnclosed()
        {
            while (_depth > 0)
                Commit();
        }

        /// <summary>
        /// Adds a value to the current container under the pending name. Open containers collect their
        /// members on the scratch stack and get exactly sized storage when they close; after the outermost
        /// container has closed, values go into it directly.
        /// </summary>
        private void AddToCurrent(JsonNode value)
        {
            if (_depth == 0)
            {
                _ctx!.AttachChild(_ctx is JsonObject ? TakePendingName() : null, value);
                return;
            }
            string? key = _stack[_depth - 1].Container is JsonObject ? TakePendingName() : null;
            if (_scratch == null || _scratchCount == _scratch.Length)
                GrowScratch();
            _scratch![_scratchCount++] = new JsonObject.Member(key, value);
        }

        private void GrowScratch()
        {
            var bigger = ArrayPool<JsonObject.Member>.Shared.Rent(_scratch == null ? 256 : _scratch.Length * 2);
            if (_scratch != null)
            {
                _scratch.AsSpan(0, _scratchCount).CopyTo(bigger);
                ArrayPool<JsonObject.Member>.Shared.Return(_scratch, clearArray: true);
            }
            _scratch = bigger;
        }

        private void EndElement()
        {
            if (_ctx != null)
                AddPendingToken();
            else
            {
                ResetToken();
                ResetName();
            }
        }

        private void TakeName()
        {
            if (_tokInBuf)
            {
                _name = new string(_buf!, 0, _bufLen);
                _nameLen = _bufLen;
            }
            else
            {
                _name = null;
                _nameStart = _tokStart;
                _nameLen = _tokLen;
            }
            ResetToken();
        }

        /// <summary>Adds the pending token (if it has characters or was quoted) to the current container and clears token and name.</summary>
        private void AddPendingToken()
        {
            bool hasToken = _tokInBuf ? _bufLen > 0 : _tokLen > 0;
            if (hasToken || _tokQuoted)
                AddToCurrent(MakeValue());
            ResetToken();
            ResetName();
        }

        private readonly ReadOnlySpan<char> Token => _tokInBuf ? _buf.AsSpan(0, _bufLen) : _text.AsSpan(_tokStart, _tokLen);

        private JsonNode MakeValue()
        {
            ReadOnlySpan<char> token = Token;
            if (_tokQuoted)
            {
                if (token.Length == 0)
                    return new JsonString(string.Empty);
                return _tokInBuf ? new JsonString(new string(token)) : new JsonString(_text, _tokStart, _tokLen);
            }
            int first = token[0] | 0x20;
            if (token.Length <= 5 && (first == 't' || first == 'f' || first == 'n'))
            {
                if (EqualsAsciiIgnoreCase(token, "true"))
                    return new JsonBool(true);
                if (EqualsAsciiIgnoreCase(token, "false"))
                    return new JsonBool(false);
                if (EqualsAsciiIgnoreCase(token, "null"))
                    return JsonNull.Instance;
            }
            if (JsonNumberText.TryParse(token, out double value, out long whole, out bool isWhole))
                return new JsonNumber(value, whole, isWhole);
            return _tokInBuf ? new JsonString(new string(token)) : new JsonString(_text, _tokStart, _tokLen);
        }

        private string TakePendingName()
        {
            if (_name != null)
                return _name;
            if (_nameLen == 0)
                return string.Empty;
            return _keys.Get(_text, _nameStart, _nameLen);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void ResetToken()
        {
            _tokLen = 0;
            _bufLen = 0;
            _tokInBuf = false;
            _tokQuoted = false;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void ResetName()
        {
            _nameLen = 0;
            _name = null;
        }

        private void AppendRun(int start, int length)
        {
            if (!_tokInBuf)
            {
                if (_tokLen == 0)
                {
                    _tokStart = start;
                    _tokLen = length;
                    return;
                }
                if (_tokStart + _tokLen == start)
                {
                    _tokLen += length;
                    return;
                }
                MoveTokenToBuffer(length);
            }
            EnsureBuffer(length);
            _text.AsSpan(start, length).CopyTo(_buf.AsSpan(_bufLen));
            _bufLen += length;
        }

        private void AppendChar(char c)
        {
            if (!_tokInBuf)
                MoveTokenToBuffer(1);
            EnsureBuffer(1);
            _buf![_bufLen++] = c;
        }

        private void MoveTokenToBuffer(int extra)
        {
            _bufLen = 0;
            _tokInBuf = true;
            EnsureBuffer(_tokLen + extra);
            _text.AsSpan(_tokStart, _tokLen).CopyTo(_buf);
            _bufLen = _tokLen;
        }

        private void EnsureBuffer(int extra)
        {
            int needed = _bufLen + extra;
            if (_buf != null && needed <= _buf.Length)
                return;
            char[] bigger = ArrayPool<char>.Shared.Rent(Math.Max(needed, _buf == null ? 256 : _buf.Length * 2));
            if (_buf != null)
            {
                _buf.AsSpan(0, _bufLen).CopyTo(bigger);
                ArrayPool<char>.Shared.Return(_buf);
            }
            _buf = bigger;
        }
    }

    private readonly struct Frame(JsonNode container, int scratchStart)
    {
        public readonly JsonNode Container = container;
        public readonly int ScratchStart = scratchStart;
    }

    /// <summary>
    /// Reuses the strings of names seen before in the same text: the record objects of a save document
    /// repeat the same few names, so each is allocated once per parse.
    /// </summary>
    private struct KeyCache
    {
        private const int Size = 64;
        private string?[]? _entries;

        public string Get(string text, int start, int length)
        {
            ReadOnlySpan<char> key = text.AsSpan(start, length);
            if (length > 32)
                return new string(key);
            _entries ??= new string?[Size];
            int slot = (int)((uint)(length * 31 + key[0] * 7 + key[^1]) % Size);
            string? cached = _entries[slot];
            if (cached != null && key.SequenceEqual(cached))
                return cached;
            string made = new(key);
            _entries[slot] = made;
            return made;
        }
    }
}
