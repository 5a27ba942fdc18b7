using System.Globalization;
using System.Text;
using Dischetto.Engine;

namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>An 8-bit binary PPM (P6) screenshot.</summary>
public sealed class Ppm
{
    private readonly byte[] _rgb;

    private Ppm(int width, int height, byte[] rgb)
    {
        this.width = width;
        this.height = height;
        _rgb = rgb;
    }

    public int width { get; }
    public int height { get; }

    public static Ppm? TryParse(byte[] data)
    {
        int pos = 0;
        string? Token()
        {
            while (pos < data.Length)
            {
                if (data[pos] == '#') { while (pos < data.Length && data[pos] != '\n') pos++; }
                else if (char.IsWhiteSpace((char)data[pos])) pos++;
                else break;
            }
            int start = pos;
            while (pos < data.Length && !char.IsWhiteSpace((char)data[pos])) pos++;
            return pos > start ? Encoding.ASCII.GetString(data, start, pos - start) : null;
        }
        if (Token() != "P6") return null;
        if (!int.TryParse(Token(), CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(Token(), CultureInfo.InvariantCulture, out int h) ||
            Token() != "255" || w <= 0 || h <= 0)
            return null;
        pos++; // the single white-space byte before the pixels
        long need = (long)w * h * 3;
        if (data.Length - pos < need) return null;
        var rgb = new byte[need];
        Array.Copy(data, pos, rgb, 0, need);
        return new Ppm(w, h, rgb);
    }

    public Color this[int x, int y]
    {
        get
        {
            x = Math.Clamp(x, 0, width - 1);
            y = Math.Clamp(y, 0, height - 1);
            int i = (y * width + x) * 3;
            return new Color(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }
    }

    public Color At(float x, float y) => this[(int)MathF.Floor(x), (int)MathF.Floor(y)];

    /// <summary>Whether the pixel is the colour within a small tolerance per channel.</summary>
    public bool Is(float x, float y, Color expected, int tolerance = 8) => Near(At(x, y), expected, tolerance);

    public static bool Near(Color a, Color b, int tolerance = 8) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    public static int Brightness(Color c) => (c.R * 30 + c.G * 59 + c.B * 11) / 100;

    /// <summary>Keeps a copy for a person to look at when a check fails.</summary>
    public string Save(string path)
    {
        var header = Encoding.ASCII.GetBytes($"P6\n{width} {height}\n255\n");
        using var fs = File.Create(path);
        fs.Write(header);
        fs.Write(_rgb);
        return path;
    }
}
