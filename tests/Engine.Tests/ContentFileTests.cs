using System.Buffers.Binary;
using System.IO.Compression;

namespace Dischetto.Engine.Tests;

/// <summary>The picture and sound files the game writes and the ones a person may give it.</summary>
public class ContentFileTests
{
    private static Color[] Sample(int w, int h)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = new Color((byte)(x * 37 + y), (byte)(y * 53), (byte)(x ^ y), (byte)(255 - x * 7 - y * 3));
        return px;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 33)]
    public void A_picture_written_as_png_or_pixels_reads_back_the_same(int w, int h)
    {
        var px = Sample(w, h);
        using var png = new MemoryStream();
        Png.Write(png, w, h, px);
        Assert.Equal(px, Png.Read(png.ToArray(), out int pw, out int ph));
        Assert.Equal((w, h), (pw, ph));

        string path = Path.Combine(Path.GetTempPath(), $"dischetto-pixels-{Guid.NewGuid():N}.tex");
        try
        {
            using (var f = File.Create(path)) PixelFile.Write(f, w, h, px);
            Assert.Equal(px, PixelFile.Read(path, out int tw, out int th));
            Assert.Equal((w, h), (tw, th));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // ---- PNGs as other programs write them: every colour type, small depths, 16 bits, transparency, interlacing

    /// <summary>A PNG of unfiltered rows given sample by sample (each value in <paramref name="bits"/> bits).</summary>
    private static byte[] MakePng(int w, int h, int type, int bits, Func<int, int, int[]> samples, byte[]? palette = null, byte[]? trns = null, bool interlaced = false)
    {
        var raw = new MemoryStream();
        void Rows(int x0, int y0, int dx, int dy)
        {
            for (int y = y0; y < h; y += dy)
            {
                var values = new List<int>();
                for (int x = x0; x < w; x += dx) values.AddRange(samples(x, y));
                if (values.Count == 0) continue;
                raw.WriteByte(0);
                int acc = 0, used = 0;
                foreach (int v in values)
                {
                    if (bits == 16) { raw.WriteByte((byte)(v >> 8)); raw.WriteByte((byte)v); continue; }
                    if (bits == 8) { raw.WriteByte((byte)v); continue; }
                    acc = acc << bits | v;
                    used += bits;
                    if (used == 8) { raw.WriteByte((byte)acc); acc = 0; used = 0; }
                }
                if (used > 0) raw.WriteByte((byte)(acc << (8 - used)));
            }
        }
        if (!interlaced) Rows(0, 0, 1, 1);
        else
        {
            int[] x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
            for (int p = 0; p < 7; p++) Rows(x0[p], y0[p], dx[p], dy[p]);
        }
        var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = (byte)bits;
        header[9] = (byte)type;
        header[12] = interlaced ? (byte)1 : (byte)0;
        Chunk(file, "IHDR", header);
        if (palette is not null) Chunk(file, "PLTE", palette);
        if (trns is not null) Chunk(file, "tRNS", trns);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var t = System.Text.Encoding.ASCII.GetBytes(type);
        var word = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(t);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in t.Concat(data))
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        BinaryPrimitives.WriteUInt32BigEndian(word, crc ^ 0xFFFFFFFFu);
        s.Write(word);
    }

    public static TheoryData<string, byte[], Color[]> Kinds()
    {
        const int w = 9, h = 5;
        Color[] Expect(Func<int, int, Color> f) => Enumerable.Range(0, w * h).Select(i => f(i % w, i / w)).ToArray();
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 250, 250, 250];
        Color[] paletted = [new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0), new(250, 250, 250, 255)];
        return new()
        {
            { "grey, 1 bit", MakePng(w, h, 0, 1, (x, y) => [(x + y) & 1]), Expect((x, y) => (x + y) % 2 == 1 ? new Color(255, 255, 255) : new Color(0, 0, 0)) },
            { "grey, 4 bits, one shade clear", MakePng(w, h, 0, 4, (x, y) => [x], trns: [0, 3]),
                Expect((x, y) => new Color((byte)(x * 17), (byte)(x * 17), (byte)(x * 17), x == 3 ? (byte)0 : (byte)255)) },
            { "grey, 16 bits", MakePng(w, h, 0, 16, (x, y) => [x * 7000 + y]), Expect((x, y) => { byte g = (byte)((x * 7000 + y) >> 8); return new Color(g, g, g); }) },
            { "RGB, one colour clear", MakePng(w, h, 2, 8, (x, y) => [x * 20, y * 40, 7], trns: [0, 20, 0, 40, 0, 7]),
                Expect((x, y) => new Color((byte)(x * 20), (byte)(y * 40), 7, x == 1 && y == 1 ? (byte)0 : (byte)255)) },
            { "RGB, 16 bits", MakePng(w, h, 2, 16, (x, y) => [x << 12, y << 13, 65535]), Expect((x, y) => new Color((byte)(x << 4), (byte)(y << 5), 255)) },
            { "palette, 2 bits, with alpha", MakePng(w, h, 3, 2, (x, y) => [(x + 2 * y) % 4], palette, trns: [255, 128, 0]), Expect((x, y) => paletted[(x + 2 * y) % 4]) },
            { "grey and alpha", MakePng(w, h, 4, 8, (x, y) => [x * 25, y * 60]), Expect((x, y) => new Color((byte)(x * 25), (byte)(x * 25), (byte)(x * 25), (byte)(y * 60))) },
            { "RGBA, interlaced", MakePng(w, h, 6, 8, (x, y) => [x, y, x + y, 200], interlaced: true), Expect((x, y) => new Color((byte)x, (byte)y, (byte)(x + y), 200)) },
            { "palette, 8 bits, interlaced", MakePng(w, h, 3, 8, (x, y) => [(x * y) % 4], palette, interlaced: true),
                Expect((x, y) => paletted[(x * y) % 4] with { A = 255 }) },
        };
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Pngs_of_every_kind_read_as_the_colours_they_hold(string kind, byte[] file, Color[] expected)
    {
        var px = Png.Read(file, out int w, out int h);
        Assert.True((w, h) == (9, 5), kind);
        Assert.Equal(expected, px);
    }

    [Fact]
    public void Broken_pngs_are_refused_with_a_reason_never_a_crash()
    {
        using var good = new MemoryStream();
        Png.Write(good, 16, 16, Sample(16, 16));
        byte[] ok = good.ToArray();
        byte[] flipped = (byte[])ok.Clone();
        flipped[60] ^= 0x55; // inside the picture data: its checksum no longer matches
        var cases = new (string what, byte[] file)[]
        {
            ("empty", []),
            ("not a picture", "GIF89a and then some more bytes to pass the length"u8.ToArray()),
            ("cut short", ok[..(ok.Length / 2)]),
            ("a damaged chunk", flipped),
            ("a header asking for too much", MakePng(5000, 1, 0, 8, (x, y) => [0])),
            ("a palette picture without palette", MakePng(2, 2, 3, 8, (x, y) => [0])),
        };
        foreach (var (what, file) in cases)
        {
            var ex = Record.Exception(() => Png.Read(file, out _, out _));
            Assert.True(ex is InvalidDataException, $"{what}: {ex?.GetType().Name ?? "read without complaint"}");
        }
    }

    [Fact]
    public void A_sound_written_and_read_back_plays_the_very_same_16_bit_samples()
    {
        var x = new float[1000];
        for (int i = 0; i < x.Length; i++) x[i] = MathF.Sin(i * 0.37f) * (i % 3 == 0 ? 1.2f : 0.8f);
        x[5] = float.NaN;
        using var s = new MemoryStream();
        Wav.Write(s, 44100, x);
        var back = Wav.Read(s.ToArray(), out int rate);
        Assert.Equal(44100, rate);
        Assert.Equal(x.Select(Wav.ToPcm16), back.Select(Wav.ToPcm16));
    }

    private static byte[] MakeWav(int format, int channels, int bits, int rate, byte[] data, bool extensible = false)
    {
        var f = new MemoryStream();
        var w = new BinaryWriter(f);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("LIST"u8); // a chunk the reader must step over
        w.Write(3);
        w.Write(new byte[4]); // three bytes and the pad byte
        w.Write("fmt "u8);
        w.Write(extensible ? 40 : 16);
        w.Write((short)(extensible ? 0xFFFE : format));
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extensible)
        {
            w.Write((short)22);
            w.Write((short)bits);
            w.Write(0);
            w.Write((short)format);
            w.Write(new byte[14]);
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        return f.ToArray();
    }

    public static TheoryData<string, byte[], float[]> WavKinds() => new()
    {
        { "8-bit", MakeWav(1, 1, 8, 22050, [128, 255, 0]), [0f, 127 / 128f, -1f] },
        { "16-bit stereo, mixed to one", MakeWav(1, 2, 16, 44100, [0xFF, 0x7F, 0x01, 0x80, 0x00, 0x40, 0x00, 0x40]), [0f, 16384 / 32767f] },
        { "24-bit", MakeWav(1, 1, 24, 48000, [0, 0, 0x40, 0, 0, 0xC0]), [0.5f, -0.5f] },
        { "32-bit float, extensible", MakeWav(3, 1, 32, 44100, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(-0.75f)], extensible: true), [0.25f, -0.75f] },
    };

    [Theory]
    [MemberData(nameof(WavKinds))]
    public void Wavs_of_every_kind_read_as_mono_samples(string kind, byte[] file, float[] expected)
    {
        var x = Wav.Read(file, out int rate);
        Assert.True(rate > 0, kind);
        Assert.Equal(expected.Length, x.Length);
        for (int i = 0; i < x.Length; i++) Assert.True(MathF.Abs(expected[i] - x[i]) < 1e-4f, $"{kind}: sample {i} is {x[i]}, not {expected[i]}");
    }

    [Fact]
    public void Broken_wavs_are_refused_with_a_reason()
    {
        var cases = new (string what, byte[] file)[]
        {
            ("empty", []),
            ("not a sound", "RIFF\0\0\0\0AVI LIST"u8.ToArray()),
            ("no sound data", MakeWav(1, 1, 16, 44100, [])[..36]),
            ("a compressed format", MakeWav(2, 1, 4, 44100, [1, 2, 3, 4])),
            ("no channels", MakeWav(1, 0, 16, 44100, [1, 2])),
        };
        foreach (var (what, file) in cases)
        {
            var ex = Record.Exception(() => Wav.Read(file, out _));
            Assert.True(ex is InvalidDataException, $"{what}: {ex?.GetType().Name ?? "read without complaint"}");
        }
    }
}
