using System.Globalization;
using System.Text;

namespace Roadblock.Studio.Gm;

/// <summary>
/// The tracker answers' JSON reader: objects become string-keyed maps, arrays lists, integers 64-bit integers,
/// other numbers doubles. A malformed part reads as null in its place; text that ends inside an object or array,
/// or nesting deeper than <see cref="MaxDepth"/>, reads as null too. Never throws.
/// </summary>
public static class Json
{
    /// <summary>Deepest nesting of objects and arrays that is read; anything deeper reads as null.</summary>
    public const int MaxDepth = 64;

    /// <summary>Reads the text; null for null text, for truncated text, or for a malformed top value.</summary>
    public static object? Deserialize(string? json)
    {
        if (json is null)
        {
            return null;
        }

        var reader = new Reader(json);
        var value = reader.ReadValue(1);
        return reader.Truncated || value == Reader.Missing ? null : value;
    }

    private sealed class Reader(string text)
    {
        /// <summary>Stands for a value that is not there at all (a delimiter where a value should start).</summary>
        public static readonly object Missing = new();

        private int _pos;

        /// <summary>Set once the text ended inside a value; every enclosing level then reads as null.</summary>
        public bool Truncated { get; private set; }

        private bool AtEnd => _pos >= text.Length;

        public object? ReadValue(int depth)
        {
            if (EndsAfterWhiteSpace())
            {
                return null;
            }

            switch (text[_pos])
            {
                case '{':
                    return ReadObject(depth);
                case '[':
                    return ReadArray(depth);
                case '"':
                    return ReadString();
                default:
                    return ReadWord();
            }
        }

        private object? ReadObject(int depth) =>
            ReadContainer(depth, '}', new Dictionary<string, object?>(StringComparer.Ordinal), ReadMember);

        private object? ReadArray(int depth) => ReadContainer(depth, ']', new List<object?>(), ReadElement);

        /// <summary>
        /// Reads an object or array at its opening character: items separated by commas up to <paramref name="close"/>,
        /// each read into <paramref name="container"/> by <paramref name="readItem"/>, which answers false for a
        /// malformed item.
        /// </summary>
        private object? ReadContainer<T>(int depth, char close, T container, Func<T, int, bool> readItem)
        {
            var start = _pos;
            if (depth > MaxDepth)
            {
                return SkipContainer(start);
            }

            _pos++;
            var first = true;
            while (true)
            {
                if (EndsAfterWhiteSpace())
                {
                    return null;
                }

                if (text[_pos] == close)
                {
                    _pos++;
                    return container;
                }

                if (!first)
                {
                    if (text[_pos] != ',')
                    {
                        return SkipContainer(start);
                    }

                    _pos++;
                }

                first = false;
                var wellFormed = readItem(container, depth);
                if (Truncated)
                {
                    return null;
                }

                if (!wellFormed)
                {
                    return SkipContainer(start);
                }
            }
        }

        private bool ReadMember(Dictionary<string, object?> map, int depth)
        {
            if (EndsAfterWhiteSpace())
            {
                return false;
            }

            if (text[_pos] != '"')
            {
                return false;
            }

            var key = ReadString();
            if (Truncated)
            {
                return false;
            }

            if (EndsAfterWhiteSpace())
            {
                return false;
            }

            if (key is null || text[_pos] != ':')
            {
                return false;
            }

            _pos++;
            var value = ReadValue(depth + 1);
            if (Truncated || value == Missing)
            {
                return false;
            }

            map[key] = value;
            return true;
        }

        private bool ReadElement(List<object?> list, int depth)
        {
            var value = ReadValue(depth + 1);
            if (value == Missing)
            {
                return false;
            }

            list.Add(value);
            return true;
        }

        /// <summary>
        /// Gives up on a malformed or too deep container: skips to its matching close without recursing, so the
        /// rest of the text can still be read, and answers null in its place.
        /// </summary>
        private object? SkipContainer(int start)
        {
            _pos = start;
            var open = 0;
            while (!AtEnd)
            {
                var c = text[_pos++];
                switch (c)
                {
                    case '"':
                        SkipStringBody();
                        break;
                    case '{' or '[':
                        open++;
                        break;
                    case '}' or ']':
                        open--;
                        if (open == 0)
                        {
                            return null;
                        }

                        break;
                }
            }

            Truncated = true;
            return null;
        }

        private void SkipStringBody()
        {
            while (!AtEnd)
            {
                var c = text[_pos++];
                if (c == '\\')
                {
                    _pos++;
                }
                else if (c == '"')
                {
                    return;
                }
            }
        }

        /// <summary>Reads a string at the opening quote; null for a bad escape (the string is still consumed).</summary>
        private string? ReadString()
        {
            _pos++;
            var builder = new StringBuilder();
            var bad = false;
            while (!AtEnd)
            {
                var c = text[_pos++];
                if (c == '"')
                {
                    return bad ? null : builder.ToString();
                }

                if (c != '\\')
                {
                    builder.Append(c);
                    continue;
                }

                if (AtEnd)
                {
                    break;
                }

                var escape = text[_pos++];
                switch (escape)
                {
                    case '"' or '\\' or '/':
                        builder.Append(escape);
                        break;
                    case 'b':
                        builder.Append('\b');
                        break;
                    case 'f':
                        builder.Append('\f');
                        break;
                    case 'n':
                        builder.Append('\n');
                        break;
                    case 'r':
                        builder.Append('\r');
                        break;
                    case 't':
                        builder.Append('\t');
                        break;
                    case 'u' when _pos + 4 <= text.Length
                        && int.TryParse(text.AsSpan(_pos, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var code):
                        builder.Append((char)code);
                        _pos += 4;
                        break;
                    default:
                        bad = true;
                        break;
                }
            }

            Truncated = true;
            return null;
        }

        /// <summary>Reads a number or one of true, false and null; any other word reads as null.</summary>
        private object? ReadWord()
        {
            var start = _pos;
            while (!AtEnd && !IsDelimiter(text[_pos]))
            {
                _pos++;
            }

            if (_pos == start)
            {
                // A delimiter where a value should start: left for the enclosing container to judge.
                return Missing;
            }

            var word = text.AsSpan(start, _pos - start);
            switch (word)
            {
                case "true":
                    return true;
                case "false":
                    return false;
                case "null":
                    return null;
            }

            if (!IsNumberStart(word[0]))
            {
                return null;
            }

            if (word.IndexOfAny('.', 'e', 'E') < 0)
            {
                return long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var integer) ? integer : 0L;
            }

            return double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out var real) ? real : 0.0;
        }

        private static bool IsNumberStart(char c) => c is '-' or '+' || char.IsAsciiDigit(c);

        private static bool IsDelimiter(char c) => c is ',' or ':' or '{' or '}' or '[' or ']' or '"' || char.IsWhiteSpace(c);

        /// <summary>Skips white space; true, with <see cref="Truncated"/> set, when the text ends there.</summary>
        private bool EndsAfterWhiteSpace()
        {
            SkipWhiteSpace();
            if (AtEnd)
            {
                Truncated = true;
            }

            return AtEnd;
        }

        private void SkipWhiteSpace()
        {
            while (!AtEnd && char.IsWhiteSpace(text[_pos]))
            {
                _pos++;
            }
        }
    }
}
