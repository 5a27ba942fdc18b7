/*
 * Turns written names into numbers: PitchClass reads the letter and accidental and reports where
 * it stopped, and its callers read the octave digit or chord suffix from there.
 */
namespace Dischetto.Game.Art;

// Reading the score's note names ("F#5") and chord symbols ("Bm", "A7").
public static partial class MusicArt
{
    private static int ParseNote(string s)
    {
        int pc = PitchClass(s, out int i);
        // "F#5" has pitch class 6 and octave 5, giving 12 * 6 + 6 = 78; the octave is a single
        // digit.
        return 12 * (s[i] - '0' + 1) + pc;
    }

    private static int PitchClass(string s, out int next)
    {
        // A letter's index in this string is its semitone above C: E is 4, F is 5.
        int pc = "C D EF G A B".IndexOf(s[0], StringComparison.Ordinal);
        next = 1;
        if (s.Length > 1 && s[1] == '#') { pc++; next = 2; }
        else if (s.Length > 1 && s[1] == 'b') { pc--; next = 2; }
        return (pc + 12) % 12;
    }

    private static Chord ParseChord(string s)
    {
        int root = PitchClass(s, out int i);
        string kind = s[i..];
        int[] shape = kind switch
        {
            "m" => [0, 3, 7],
            "7" => [0, 4, 7, 10],
            "m7" => [0, 3, 7, 10],
            _ => [0, 4, 7],
        };
        return new Chord(root, shape.Select(t => (root + t) % 12).ToArray());
    }
}
