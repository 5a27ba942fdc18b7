using System.Globalization;
using System.Text;

namespace Dischetto.Files;

/// <summary>
/// Writes a store's flat JSON object, indented, with text as UTF-8 as it is: only what JSON
/// requires is escaped (quotes, backslashes, control characters), so a name with accents takes
/// the bytes it takes, not six per letter. A lone half of a surrogate pair, which UTF-8 cannot
/// hold, is written as U+FFFD.
/// </summary>
internal sealed class JsonText
{
    private readonly StringBuilder _text = new();
    private bool _any;

    public JsonText() => _text.Append('{');

    public void Number(string key, int value)
    {
        Key(key);
        _text.Append(value.ToString(CultureInfo.InvariantCulture));
    }

    public void String(string key, string value)
    {
        Key(key);
        Quoted(value);
    }

    /// <summary>A value already in JSON form, written as it stands.</summary>
    public void Raw(string key, string json)
    {
        Key(key);
        _text.Append(json);
    }

    public byte[] ToUtf8()
    {
        _text.Append(_any ? "\n}" : "}");
        return new UTF8Encoding(false, false).GetBytes(_text.ToString());
    }

    private void Key(string key)
    {
        _text.Append(_any ? ",\n  " : "\n  ");
        _any = true;
        Quoted(key);
        _text.Append(": ");
    }

    private void Quoted(string s)
    {
        _text.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': _text.Append("\\\""); break;
                case '\\': _text.Append("\\\\"); break;
                case '\n': _text.Append("\\n"); break;
                case '\r': _text.Append("\\r"); break;
                case '\t': _text.Append("\\t"); break;
                case '\b': _text.Append("\\b"); break;
                case '\f': _text.Append("\\f"); break;
                case < ' ': _text.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        _text.Append(c).Append(s[++i]);
                    }
                    else if (char.IsSurrogate(c))
                    {
                        _text.Append('\uFFFD');
                    }
                    else
                    {
                        _text.Append(c);
                    }
                    break;
            }
        }
        _text.Append('"');
    }
}
