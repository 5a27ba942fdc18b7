using Dischetto.Game.Frontend;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The address field's editing rules, step by step: what it holds, where its caret is, what it says.</summary>
public class AddressEditTests
{
    /// <summary>
    /// Steps separated by '|': "t:TEXT" types, "p:TEXT" pastes, L R H E move the caret (left, right,
    /// home, end), B is Backspace, D is Delete. The note is what the last step said.
    /// </summary>
    [Theory]
    // typing, and the caret at the end
    [InlineData("t:192.168.1.20", "192.168.1.20", 12, "")]
    // typed at the caret, wherever it is
    [InlineData("t:19.168.1.20|H|R|R|t:2", "192.168.1.20", 3, "")]
    [InlineData("t:10.0.0.5|t::7000|H|t:[|E|L|L|L|L|L|t:]", "[10.0.0.5]:7000", 10, "")]
    // the caret stays within the text
    [InlineData("t:ab|L|L|L|L", "ab", 0, "")]
    [InlineData("t:ab|R|R", "ab", 2, "")]
    [InlineData("L|R|H|E|B|D", "", 0, "")]
    // Backspace erases before the caret, Delete after it
    [InlineData("t:192.168.1.200|B", "192.168.1.20", 12, "")]
    [InlineData("t:192.168.1.20|H|B", "192.168.1.20", 0, "")]
    [InlineData("t:192.168.1.20|H|D|D|D|D", "168.1.20", 0, "")]
    [InlineData("t:192.168.1.20|E|D", "192.168.1.20", 12, "")]
    [InlineData("t:192.168.11.20|L|L|L|B", "192.168.1.20", 9, "")]
    // typed characters an address cannot have are left out, and said so
    [InlineData("t:192 168/1\u00e9.20", "1921681.20", 10, "an address has only letters, digits, dots, colons, - and [ ]")]
    // a paste goes in at the caret
    [InlineData("t:192.168.1.|p:20", "192.168.1.20", 12, "")]
    [InlineData("t::7000|H|p:10.0.0.5", "10.0.0.5:7000", 8, "")]
    // spaces and line ends round it go; only its first line that holds anything is taken
    [InlineData("p:  192.168.1.20 \r\n", "192.168.1.20", 12, "")]
    [InlineData("p:\n\n 192.168.1.20\nsomething else\n", "192.168.1.20", 12, "pasted its first line only")]
    // junk inside is left out, with a count
    [InlineData("p:192.168.1.20\u200b", "192.168.1.20", 12, "pasted 1 character an address cannot have left out")]
    [InlineData("p:host name:7000", "hostname:7000", 13, "pasted 1 character an address cannot have left out")]
    [InlineData("p:http://192.168.1.20/", "http:192.168.1.20", 17, "pasted 3 characters an address cannot have left out")]
    // nothing usable: said, and the field unchanged
    [InlineData("t:10.0|p:", "10.0", 4, "nothing to paste: the clipboard holds no text")]
    [InlineData("t:10.0|p: \t\r\n ", "10.0", 4, "nothing to paste: the clipboard holds no text")]
    [InlineData("t:10.0|p:\u00bf\u00a1 \u00bf", "10.0", 4, "nothing pasted: an address has only letters, digits, dots, colons, - and [ ]")]
    public void Editing_the_address(string script, string text, int caret, string note)
    {
        var edit = new AddressEdit();
        string said = "";
        foreach (var step in script.Split('|'))
        {
            said = step[0] switch
            {
                't' => edit.Type(step[2..]),
                'p' => edit.Paste(step[2..]),
                _ => Move(edit, step[0]),
            };
        }
        Assert.Equal((text, caret, note), (edit.text, edit.caret, said));
    }

    private static string Move(AddressEdit edit, char step)
    {
        switch (step)
        {
            case 'L': edit.Left(); break;
            case 'R': edit.Right(); break;
            case 'H': edit.Home(); break;
            case 'E': edit.End(); break;
            case 'B': edit.Backspace(); break;
            case 'D': edit.Delete(); break;
            default: throw new ArgumentException($"no step '{step}'");
        }
        return "";
    }

    [Fact]
    public void The_field_takes_at_most_its_length_typed_or_pasted_and_says_where_it_cut()
    {
        var edit = new AddressEdit();
        Assert.Equal("", edit.Type(new string('a', AddressEdit.maxLength - 2)));
        Assert.Equal("an address is at most 64 characters", edit.Type("bcd"));
        Assert.Equal(new string('a', 62) + "bc", edit.text);

        edit = new AddressEdit();
        edit.Type("x");
        edit.Home();
        Assert.Equal("pasted cut at 64 characters", edit.Paste(new string('9', 100)));
        Assert.Equal(new string('9', 63) + "x", edit.text);
        Assert.Equal(63, edit.caret);

        // a clipboard of megabytes on one line: read only so far, the field full, nothing more
        edit = new AddressEdit();
        Assert.Equal("pasted cut at 64 characters", edit.Paste(new string('1', 5_000_000)));
        Assert.Equal(AddressEdit.maxLength, edit.length);
        Assert.Equal("nothing to paste: the clipboard holds no text", edit.Paste(null));
    }
}
