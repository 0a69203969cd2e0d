/*
 * Turns a JSON tree into compact text in a pooled buffer. Write owns the buffer and passes it by
 * reference to WriteTree, which keeps one frame per open object or array and sends other nodes to
 * WriteScalar. Keys and text values both go through WriteString, which copies clean runs whole and
 * escapes what IndexOfSpecial finds between them. Output is a mutable struct that swaps its array
 * as it grows, so it has to travel by ref: a copy could go on using an array already back in the
 * pool.
 */
using System.Buffers;

namespace Shardrun.Engine.Json;

/// <summary>
/// The compact writer of the save document rules: no blanks or line breaks outside quoted text, members in
/// key order, texts in double quotes with backslash escapes, numbers as <see cref="JsonNumberText"/> writes
/// them, true, false and null. It walks the tree with an explicit stack, so depth costs heap, not call stack.
/// </summary>
internal static class JsonWriter
{
    // Characters a quoted text cannot hold as they are: the quote, the backslash, C0 control characters;
    // DEL and C1 control characters and surrogates are found by range searches (a lone surrogate is
    // escaped so it survives UTF-8; pairs are copied). Three vectorised searches beat one search for a
    // set with non-ASCII members, which would step through non-ASCII texts one character at a time.
    private static readonly SearchValues<char> AsciiSpecial = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F"
        + "\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F");

    /// <summary>
    /// Gives the index of the first character that needs a decision, or -1 when the text can be
    /// copied whole. Surrogates are reported even when they form a valid pair; WriteString tells
    /// pairs from lone ones.
    /// </summary>
    private static int IndexOfSpecial(ReadOnlySpan<char> text)
    {
        if (text.Length <= 16)
        {
            // Names and short words: one pass by hand is cheaper than three searches.
            for (int i = 0; i < text.Length; i++)
            {
                char c = text[i];
                if (c < 0x20 || c == '"' || c == '\\' || (c >= 0x7F && (c <= 0x9F || char.IsSurrogate(c))))
                    return i;
            }
            return -1;
        }
        // Each later search looks only at the part before the hit so far, so a hit there is always
        // the earlier one. With a quote at 20, DEL at 18 and a surrogate at 5, k goes from 20 to
        // 18 and 5 is returned.
        int k = text.IndexOfAny(AsciiSpecial);
        ReadOnlySpan<char> head = k < 0 ? text : text[..k];
        int control = head.IndexOfAnyInRange('\u007F', '\u009F');
        if (control >= 0)
        {
            k = control;
            head = head[..control];
        }
        int surrogate = head.IndexOfAnyInRange('\uD800', '\uDFFF');
        return surrogate >= 0 ? surrogate : k;
    }

    public static string Write(JsonNode node)
    {
        var output = new Output(256);
        try
        {
            WriteTree(ref output, node);
            return output.ToString();
        }
        finally
        {
            // Runs after the string has been copied out, and also when a node throws. It returns
            // whichever array the output holds by then, since Grow has already returned the
            // earlier ones.
            output.Dispose();
        }
    }

    /// <summary>
    /// An open container and the index of its next child. Next also decides the comma (none before
    /// child 0) and the close (when it equals the count).
    /// </summary>
    private struct Frame
    {
        public JsonNode Container;
        public int Next;
    }

    private static void WriteTree(ref Output output, JsonNode root)
    {
        // A missing root stands for the node created in its place; with none created the result is
        // an empty string, not "null".
        if (root is JsonMissing missing)
        {
            if (missing.Created is null)
                return; // no document
            root = missing.Created;
        }
        if (!IsContainer(root))
        {
            WriteScalar(ref output, root);
            return;
        }

        Frame[] stack = ArrayPool<Frame>.Shared.Rent(16);
        int depth = 0;
        try
        {
            output.Append(root is JsonObject ? '{' : '[');
            stack[depth++] = new Frame { Container = root };
            while (depth > 0)
            {
                // A reference into the array, so that Next++ below is kept in the stack. Growing
                // the stack leaves it pointing at the old array, so it is taken anew on each pass
                // and not used after the push.
                ref Frame top = ref stack[depth - 1];
                JsonNode child;
                if (top.Container is JsonObject obj)
                {
                    if (top.Next == obj.Count)
                    {
                        output.Append('}');
                        // Clearing the popped frame drops its reference to the container.
                        stack[--depth] = default;
                        continue;
                    }
                    if (top.Next > 0)
                        output.Append(',');
                    WriteString(ref output, obj.KeyAt(top.Next));
                    output.Append(':');
                    child = obj.ValueAt(top.Next++);
                }
                else
                {
                    var arr = (JsonArray)top.Container;
                    if (top.Next == arr.Count)
                    {
                        output.Append(']');
                        stack[--depth] = default;
                        continue;
                    }
                    if (top.Next > 0)
                        output.Append(',');
                    child = arr.ItemAt(top.Next++);
                }

                if (IsContainer(child))
                {
                    output.Append(child is JsonObject ? '{' : '[');
                    // The pool may hand out more than was asked for, so the real length is tested,
                    // not 16. The live frames are copied before the old array goes back.
                    if (depth == stack.Length)
                    {
                        Frame[] bigger = ArrayPool<Frame>.Shared.Rent(stack.Length * 2);
                        stack.AsSpan(0, depth).CopyTo(bigger);
                        ArrayPool<Frame>.Shared.Return(stack, clearArray: true);
                        stack = bigger;
                    }
                    stack[depth++] = new Frame { Container = child };
                }
                else
                {
                    WriteScalar(ref output, child);
                }
            }
        }
        finally
        {
            ArrayPool<Frame>.Shared.Return(stack, clearArray: true);
        }
    }

    private static bool IsContainer(JsonNode node) => node is JsonObject or JsonArray;

    private static void WriteScalar(ref Output output, JsonNode node)
    {
        switch (node)
        {
            case JsonString s:
                WriteString(ref output, s.Span);
                break;
            case JsonNumber number:
                // Format writes straight into the free part of the buffer, so the room must be
                // reserved before Free is read; Advance then counts only the characters written.
                output.Reserve(JsonNumberText.MaxFormattedLength);
                output.Advance(number.Format(output.Free));
                break;
            case JsonBool b:
                output.Append(b.AsBool ? "true" : "false");
                break;
            default:
                // null, and a missing value that ended up inside a tree (containers store JSON null instead)
                output.Append("null");
                break;
        }
    }

    private static void WriteString(ref Output output, ReadOnlySpan<char> text)
    {
        output.Append('"');
        ReadOnlySpan<char> rest = text;
        while (true)
        {
            // The index is relative to the rest, which shrinks past each special character. For
            // a"b the passes append a, then \", then b.
            int k = IndexOfSpecial(rest);
            if (k < 0)
            {
                output.Append(rest);
                break;
            }
            output.Append(rest[..k]);
            char c = rest[k];
            if (char.IsHighSurrogate(c) && k + 1 < rest.Length && char.IsLowSurrogate(rest[k + 1]))
            {
                output.Append(rest.Slice(k, 2));
                rest = rest[(k + 2)..];
                continue;
            }
            switch (c)
            {
                case '"': output.Append("\\\""); break;
                case '\\': output.Append("\\\\"); break;
                case '\n': output.Append("\\n"); break;
                case '\r': output.Append("\\r"); break;
                case '\t': output.Append("\\t"); break;
                case '\b': output.Append("\\b"); break;
                case '\f': output.Append("\\f"); break;
                default:
                    output.Reserve(6);
                    Span<char> u = output.Free;
                    u[0] = '\\';
                    u[1] = 'u';
                    ((int)c).TryFormat(u[2..], out _, "X4", System.Globalization.CultureInfo.InvariantCulture);
                    output.Advance(6);
                    break;
            }
            rest = rest[(k + 1)..];
        }
        output.Append('"');
    }

    /// <summary>A growable char buffer from the shared pool.</summary>
    private struct Output
    {
        private char[] _chars;
        private int _length;

        public Output(int capacity)
        {
            _chars = ArrayPool<char>.Shared.Rent(capacity);
            _length = 0;
        }

        public readonly Span<char> Free => _chars.AsSpan(_length);

        public void Advance(int count) => _length += count;

        public void Append(char c)
        {
            if (_length == _chars.Length)
                Grow(1);
            _chars[_length++] = c;
        }

        public void Append(ReadOnlySpan<char> text)
        {
            if (_chars.Length - _length < text.Length)
                Grow(text.Length);
            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
        }

        public void Reserve(int count)
        {
            if (_chars.Length - _length < count)
                Grow(count);
        }

        /// <summary>
        /// Doubles, or goes straight to the needed size when that is larger: 256 characters with
        /// 250 used and 1000 to add asks for 1250. Spans taken from Free earlier must not be used
        /// afterwards.
        /// </summary>
        private void Grow(int extra)
        {
            char[] bigger = ArrayPool<char>.Shared.Rent(Math.Max(_chars.Length * 2, _length + extra));
            _chars.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_chars);
            _chars = bigger;
        }

        public override readonly string ToString() => new(_chars, 0, _length);

        /// <summary>
        /// Must be the last call, made once: the field still refers to the returned array.
        /// </summary>
        public readonly void Dispose() => ArrayPool<char>.Shared.Return(_chars);
    }
}
