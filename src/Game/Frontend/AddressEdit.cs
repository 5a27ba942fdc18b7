using System.Text;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The join screen's address as it is edited: the text, a caret that moves, letters typed or pasted
/// at the caret, erased either side of it. Only what can be in an address is taken (letters, digits,
/// '.', ':', '-', '[' and ']'), up to <see cref="maxLength"/>; what was left out is said in words.
/// </summary>
public sealed class AddressEdit
{
    /// <summary>The longest address the field takes: a bracketed IPv6 address with a port and more.</summary>
    public const int maxLength = 64;
    /// <summary>A clipboard is read this far at most: an address is never longer, and a huge paste costs nothing.</summary>
    public const int pasteReadLimit = 4096;
    public const string allowedText = "letters, digits, dots, colons, - and [ ]";

    private readonly StringBuilder _text = new(maxLength);
    private string? _shown;

    public string text => _shown ??= _text.ToString();
    public int caret { get; private set; }
    public int length => _text.Length;

    public static bool Allowed(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '.' or ':' or '-' or '[' or ']';

    /// <summary>Characters typed, at the caret; returns what was left out in words, or "" when all went in.</summary>
    public string Type(string typed)
    {
        if (typed.Length == 0) return "";
        int refused = 0, cut = 0;
        foreach (char c in typed)
        {
            if (!Allowed(c)) refused++;
            else if (!Put(c)) cut++;
        }
        if (cut > 0) return $"an address is at most {maxLength} characters";
        return refused > 0 ? $"an address has only {allowedText}" : "";
    }

    /// <summary>
    /// A paste at the caret: its first line that holds anything, spaces round it trimmed, without the
    /// characters an address cannot have, cut to the room left. Says in words what it changed, or
    /// what was wrong with the clipboard.
    /// </summary>
    public string Paste(string? clipboard)
    {
        var all = clipboard ?? "";
        if (all.Length > pasteReadLimit) all = all[..pasteReadLimit];
        if (all.Trim().Length == 0) return "nothing to paste: the clipboard holds no text";
        string line = "";
        bool moreLines = false;
        foreach (var l in all.Split('\n'))
        {
            var t = l.Trim();
            if (t.Length == 0) continue;
            if (line.Length == 0) line = t;
            else { moreLines = true; break; }
        }
        int taken = 0, refused = 0, cut = 0;
        foreach (char c in line)
        {
            if (!Allowed(c)) refused++;
            else if (Put(c)) taken++;
            else cut++;
        }
        if (taken == 0 && cut == 0) return $"nothing pasted: an address has only {allowedText}";
        var notes = new List<string>(3);
        if (moreLines) notes.Add("its first line only");
        if (refused > 0) notes.Add(refused == 1 ? "1 character an address cannot have left out" : $"{refused} characters an address cannot have left out");
        if (cut > 0) notes.Add($"cut at {maxLength} characters");
        return notes.Count == 0 ? "" : "pasted " + string.Join(", ", notes);
    }

    private bool Put(char c)
    {
        if (_text.Length >= maxLength) return false;
        _text.Insert(caret, c);
        caret++;
        _shown = null;
        return true;
    }

    public void Left() => caret = Math.Max(0, caret - 1);
    public void Right() => caret = Math.Min(_text.Length, caret + 1);
    public void Home() => caret = 0;
    public void End() => caret = _text.Length;

    /// <summary>Erases the character before the caret.</summary>
    public void Backspace()
    {
        if (caret == 0) return;
        _text.Remove(caret - 1, 1);
        caret--;
        _shown = null;
    }

    /// <summary>Erases the character after the caret.</summary>
    public void Delete()
    {
        if (caret >= _text.Length) return;
        _text.Remove(caret, 1);
        _shown = null;
    }
}
