/*
 * Reads the Song tables into timed notes and per-bar chords. Building a Score parses each section
 * once, eight bars at a time, and fills the chord array and the lead and pan lists; Bass and Pad
 * then read the chords from it. SectionOf and At are the shared lookups from a bar to its passage
 * and to seconds. Note times are seconds within the loop, before the mixer applies its lap offset.
 */
namespace Dischetto.Game.Art;

// The score: the song's notes and chords read out of the tables, bar by bar.
public static partial class MusicArt
{
    private readonly record struct Note(float Start, float Length, int Midi, float Level);

    /// <summary>
    /// Root and Tones are pitch classes from 0 to 11 with no octave; Voice and Bass choose the
    /// register.
    /// </summary>
    private readonly record struct Chord(int Root, int[] Tones);

    /// <summary>Start of a sixteenth in the loop, in seconds, with the swing.</summary>
    private static float At(int bar, float step)
    {
        float s = bar * 16 + step;
        // Adding the loop length and taking the remainder again brings negative steps into range:
        // step -2 of bar 0 becomes the last eighth of the loop.
        s = ((s % (Bars * 16)) + Bars * 16) % (Bars * 16);
        return s * Step + ((int)s % 2 == 1 ? Swing : 0f);
    }

    private static Section SectionOf(int bar) => Song[bar / 8];

    /// <summary>Pitch class (0 = C) of the chord a bar is built on.</summary>
    internal static int ChordRoot(int bar) => ParseChord(SectionOf(bar).Chords[bar % 8]).Root;

    private sealed class Score
    {
        public readonly Chord[] Chords = new Chord[Bars];
        public readonly List<Note> Lead = [];
        public readonly List<Note> Pan = [];

        public Score()
        {
            for (int s = 0; s < Song.Length; s++)
            {
                var sec = Song[s];
                for (int b = 0; b < 8; b++) Chords[s * 8 + b] = ParseChord(sec.Chords[b]);
                int step = s * 128;
                foreach (string token in sec.Melody.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
                {
                    int colon = token.IndexOf(':');
                    int len = int.Parse(token.AsSpan(colon + 1), provider: System.Globalization.CultureInfo.InvariantCulture);
                    string name = token[..colon];
                    if (name != "r")
                    {
                        int midi = ParseNote(name);
                        // Notes stop short of their written length: 2 sixteenths sound for 1.6, 4
                        // for 3.6.
                        float start = At(0, step), length = len * Step * (len <= 2 ? 0.8f : 0.9f);
                        float level = step % 4 == 0 ? 1f : step % 2 == 0 ? 0.9f : 0.85f;
                        switch (sec.Passage)
                        {
                            case Passage.Break:
                                Pan.Add(new Note(start, length, midi, level));
                                break;
                            case Passage.Reprise:
                                Lead.Add(new Note(start, length, midi, level));
                                Pan.Add(new Note(start, length, ThirdBelow(midi), level * 0.55f));
                                break;
                            case Passage.Finale:
                                Lead.Add(new Note(start, length, midi, level));
                                Pan.Add(new Note(start, length, midi - 12, level * 0.5f));
                                break;
                            default:
                                Lead.Add(new Note(start, length, midi, level));
                                break;
                        }
                    }
                    step += len;
                }
                // Each section starts at s * 128 whatever came before, so a miscounted melody
                // leaves a gap or overlaps the next section. The assert is compiled only into
                // builds that define DEBUG.
                System.Diagnostics.Debug.Assert(step == (s + 1) * 128, $"section {s} melody is not eight bars");
            }
        }

        /// <summary>Chord of a bar, with the push: the last eighth of every bar already plays the next one.</summary>
        public Chord ChordAt(int bar, int step) => Chords[(step >= 14 ? bar + 1 : bar) % Bars];
    }
}
