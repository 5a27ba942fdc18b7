using Dischetto.Engine;

namespace Dischetto.Game.Art;

/// <summary>
/// Every piece for review: a contact sheet a set (<c>SET.png</c>: each picture over a checkerboard
/// with its name and size, each sound as a waveform with its name and length), and every piece on
/// its own (<c>SET/NAME.png</c>, <c>SET/NAME.wav</c>), named as the override folder takes them.
/// </summary>
public static class ArtGallery
{
    private const int Cell = 256, Gap = 24, Label = 44, Columns = 6, Title = 64;
    private const int WaveWidth = (Columns * (Cell + Gap) - Gap - Gap) / 2, WaveHeight = 56, WaveLabel = 30;
    private static readonly Color Background = new(28, 30, 36);
    private static readonly Color CheckDark = new(52, 54, 62), CheckLight = new(74, 76, 86);
    private static readonly Color Ink = new(236, 238, 244), Muted = new(150, 156, 170), Wave = new(110, 200, 140);

    /// <summary>Writes the gallery into <paramref name="folder"/>; returns the files written.</summary>
    public static IReadOnlyList<string> Write(string folder) => Write(folder, ArtCatalog.Sets());

    internal static IReadOnlyList<string> Write(string folder, IReadOnlyList<ArtPieces> sets)
    {
        var written = new List<string>();
        foreach (var (set, pictures, sounds) in ArtCatalog.Grouped(sets))
        {
            string dir = Path.Combine(folder, set);
            Directory.CreateDirectory(dir);
            var painted = new Texture[pictures.Count];
            Parallel.For(0, pictures.Count, i => painted[i] = ArtContent.Paint(pictures[i]));
            var made = new AudioClip[sounds.Count];
            Parallel.For(0, sounds.Count, i => made[i] = ArtContent.Make(sounds[i]));
            for (int i = 0; i < painted.Length; i++)
            {
                string path = Path.Combine(dir, pictures[i].Name + ArtSource.PictureExtension);
                var t = painted[i];
                ArtContent.WriteFile(path, s => Png.Write(s, t.Width, t.Height, t.Pixels));
                written.Add(path);
            }
            for (int i = 0; i < made.Length; i++)
            {
                string path = Path.Combine(dir, sounds[i].Name + ArtSource.SoundExtension);
                var c = made[i];
                ArtContent.WriteFile(path, s => Wav.Write(s, c.SampleRate, c.Samples));
                written.Add(path);
            }
            var sheet = Sheet(set, pictures, painted, sounds, made);
            string sheetPath = Path.Combine(folder, set + ArtSource.PictureExtension);
            ArtContent.WriteFile(sheetPath, s => Png.Write(s, sheet.Width, sheet.Height, sheet.Pixels));
            written.Add(sheetPath);
        }
        return written;
    }

    private static Texture Sheet(string set, List<ArtPieces.Picture> pictures, Texture[] painted, List<ArtPieces.Sound> sounds, AudioClip[] made)
    {
        int rows = (painted.Length + Columns - 1) / Columns;
        int waveRows = (made.Length + 1) / 2;
        int width = Gap + Columns * (Cell + Gap);
        int height = Title + rows * (Cell + Label + Gap) + waveRows * (WaveHeight + WaveLabel + Gap) + Gap;
        var sheet = new Texture("gallery_" + set, width, height);
        sheet.Fill(Background);
        string counts = $"{set}: {Plural(painted.Length, "picture")}, {Plural(made.Length, "sound")}";
        GameArt.DrawText(sheet, counts, width / 2f, Title / 2f, 26f, Ink);

        for (int i = 0; i < painted.Length; i++)
        {
            int x0 = Gap + i % Columns * (Cell + Gap), y0 = Title + i / Columns * (Cell + Label + Gap);
            Thumbnail(sheet, painted[i], x0, y0);
            GameArt.DrawText(sheet, pictures[i].Name, x0 + Cell / 2f, y0 + Cell + 14f, 13f, Ink);
            GameArt.DrawText(sheet, $"{painted[i].Width} X {painted[i].Height}", x0 + Cell / 2f, y0 + Cell + 34f, 10f, Muted);
        }
        int top = Title + rows * (Cell + Label + Gap);
        for (int i = 0; i < made.Length; i++)
        {
            int x0 = Gap + i % 2 * (WaveWidth + Gap), y0 = top + i / 2 * (WaveHeight + WaveLabel + Gap);
            Waveform(sheet, made[i].Samples, x0, y0);
            string length = (made[i].SampleCount / (double)made[i].SampleRate).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            GameArt.DrawText(sheet, $"{sounds[i].Name}   {length} S", x0 + WaveWidth / 2f, y0 + WaveHeight + 16f, 13f, Ink);
        }
        return sheet;
    }

    private static string Plural(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    /// <summary>The picture fitted into a cell (never more than twice its size), over a checkerboard that shows its transparency.</summary>
    private static void Thumbnail(Texture sheet, Texture t, int x0, int y0)
    {
        float scale = MathF.Min(2f, MathF.Min(Cell / (float)t.Width, Cell / (float)t.Height));
        int w = Math.Max(1, (int)(t.Width * scale)), h = Math.Max(1, (int)(t.Height * scale));
        int ox = x0 + (Cell - w) / 2, oy = y0 + (Cell - h) / 2;
        var src = t.Pixels;
        var dst = sheet.Pixels;
        // each thumbnail pixel averages the source pixels it covers (or takes the one it lies in)
        for (int y = 0; y < h; y++)
        {
            int sy0 = (int)(y / scale), sy1 = Math.Max(sy0 + 1, Math.Min(t.Height, (int)((y + 1) / scale)));
            for (int x = 0; x < w; x++)
            {
                int sx0 = (int)(x / scale), sx1 = Math.Max(sx0 + 1, Math.Min(t.Width, (int)((x + 1) / scale)));
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        var c = src[sy * t.Width + sx];
                        float ca = c.A / 255f;
                        r += c.R * ca; g += c.G * ca; b += c.B * ca; a += ca;
                    }
                int n = (sy1 - sy0) * (sx1 - sx0);
                a /= n;
                var under = ((x / 16 + y / 16) & 1) == 0 ? CheckDark : CheckLight;
                float keep = 1f - a;
                dst[(oy + y) * sheet.Width + ox + x] = new Color(
                    (byte)Math.Clamp(r / n + under.R * keep, 0f, 255f),
                    (byte)Math.Clamp(g / n + under.G * keep, 0f, 255f),
                    (byte)Math.Clamp(b / n + under.B * keep, 0f, 255f));
            }
        }
    }

    /// <summary>Each column the loudest and softest sample of its stretch, around a centre line.</summary>
    private static void Waveform(Texture sheet, float[] samples, int x0, int y0)
    {
        var dst = sheet.Pixels;
        float mid = y0 + WaveHeight / 2f;
        for (int x = 0; x < WaveWidth; x++)
        {
            int a = (int)((long)samples.Length * x / WaveWidth), b = Math.Max(a + 1, (int)((long)samples.Length * (x + 1) / WaveWidth));
            float lo = 0f, hi = 0f;
            for (int i = a; i < b && i < samples.Length; i++)
            {
                lo = MathF.Min(lo, samples[i]);
                hi = MathF.Max(hi, samples[i]);
            }
            int top = (int)MathF.Floor(mid - Math.Clamp(hi, -1f, 1f) * WaveHeight / 2f), bottom = (int)MathF.Ceiling(mid - Math.Clamp(lo, -1f, 1f) * WaveHeight / 2f);
            for (int y = y0; y < y0 + WaveHeight; y++)
                dst[y * sheet.Width + x0 + x] = y >= top && y <= bottom ? Wave : y == (int)mid ? CheckLight : CheckDark;
        }
    }
}
