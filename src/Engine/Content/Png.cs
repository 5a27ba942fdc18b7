/*
 * Converts between Color arrays and PNG bytes. Write sends the header, picks a filter for each row
 * and packs the rows into a single IDAT chunk. Read checks the header, walks the chunks to collect
 * palette, transparency and compressed data, inflates that data in one go and hands each pass to
 * ReadPass, which unfilters the rows from the top down and places their pixels through Pixel.
 * Predict and Unfilter must agree on what each filter means, and the two pass loops in Read must
 * agree on which passes are empty.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Dischetto.Engine;

/// <summary>
/// PNG pictures in and out of <see cref="Texture"/> pixels (RGBA, top row first). Writes 8-bit RGBA;
/// reads what image editors write: grey, grey with alpha, RGB, RGBA and palette pictures, 1 to 16
/// bits a channel, interlaced or not, with their transparency chunk.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    /// <summary>Larger than any picture the game draws by far; a header asking for more is a broken file.</summary>
    private const int MaxSide = 4096;

    // ------------------------------------------------------------------ writing

    /// <summary>Writes the pixels as an 8-bit RGBA PNG.</summary>
    public static void Write(Stream output, int width, int height, ReadOnlySpan<Color> pixels)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}×{height} picture", nameof(pixels));
        output.Write(Signature);
        // Bytes 10 to 12 stay zero, which stands for deflate, the standard filters and no
        // interlacing.
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, header);

        int stride = width * 4;
        var raw = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels);
        using var packed = new MemoryStream();
        // The compressor must be closed before the IDAT chunk is written, because closing it
        // flushes the last block and checksum into packed; leaveOpen keeps packed readable
        // afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Both buffers hold a filter number followed by the filtered bytes, the form in which
            // a row is stored.
            var row = new byte[stride + 1];
            var best = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var cur = raw.Slice(y * stride, stride);
                var prev = y > 0 ? raw.Slice((y - 1) * stride, stride) : default;
                // the filter whose bytes sum smallest as signed values usually packs best
                long bestScore = long.MaxValue;
                for (byte f = 0; f <= 4; f++)
                {
                    row[0] = f;
                    long score = 0;
                    for (int i = 0; i < stride; i++)
                    {
                        // The neighbours are the same channel of the pixel to the left (four bytes
                        // back), above, and above left; those outside the picture count as zero.
                        byte a = i >= 4 ? cur[i - 4] : (byte)0, b = y > 0 ? prev[i] : (byte)0, c = i >= 4 && y > 0 ? prev[i - 4] : (byte)0;
                        // The difference wraps at 256 and the reader's addition wraps it back: 3
                        // predicted as 5 gives 254, which scores as −2, so 2, and 254 + 5 is 3
                        // again.
                        byte v = (byte)(cur[i] - Predict(f, a, b, c));
                        row[i + 1] = v;
                        int signed = (sbyte)v;
                        score += signed < 0 ? -signed : signed;
                    }
                    // On a tie the lower filter number stays. Swapping the arrays keeps the winner
                    // without a copy, and the next try overwrites all of the other one.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        (row, best) = (best, row);
                    }
                }
                z.Write(best);
            }
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // it is cut to Length.
        WriteChunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        WriteChunk(output, "IEND"u8, []);
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, while the checksum
    /// covers type and data but not the length.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        output.Write(word);
    }

    // ------------------------------------------------------------------ reading

    /// <summary>Reads a PNG into RGBA pixels, top row first.</summary>
    /// <exception cref="InvalidDataException">not a PNG, or a damaged or unsupported one; the message says which</exception>
    public static Color[] Read(ReadOnlySpan<byte> file, out int width, out int height)
    {
        var h = ReadHeader(file);
        width = h.Width;
        height = h.Height;
        byte[]? palette = null, transparency = null;
        using var packed = new MemoryStream();
        bool ended = false;
        // The walk starts at the header chunk again, since ReadHeader reads its fields but does
        // not check its checksum.
        int at = Signature.Length;
        // An empty chunk still takes 12 bytes: four each for length, type and checksum.
        while (at + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file[at..]);
            // The sum is made in long so that a huge length cannot overflow past the check; a
            // length above the int range reads as negative.
            if (length < 0 || at + 12 + (long)length > file.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            var type = file.Slice(at + 4, 4);
            var data = file.Slice(at + 8, length);
            uint crc = Crc32.Update(Crc32.Update(0xFFFFFFFFu, type), data) ^ 0xFFFFFFFFu;
            if (crc != BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + length)..]))
                throw new InvalidDataException($"the {System.Text.Encoding.ASCII.GetString(type)} chunk is damaged (its checksum does not match)");
            // The compressed stream may be split between IDAT chunks at any byte, so the parts are
            // joined before inflating. Chunks of a type not named here are skipped once their
            // checksum matches.
            if (type.SequenceEqual("IDAT"u8)) packed.Write(data);
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            at += 12 + length;
        }
        if (!ended) throw new InvalidDataException("the file ends before its last chunk");
        if (packed.Length == 0) throw new InvalidDataException("the file holds no picture data");
        if (h.ColorType == 3 && palette is null) throw new InvalidDataException("a palette picture without its palette");

        int channels = h.ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bitsPerPixel = channels * h.BitDepth;
        // Filters look back by whole bytes and at least one: 1 for 1-bit grey, 3 for 8-bit RGB, 8
        // for 16-bit RGBA.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        var px = new Color[width * height];
        // Indexed by pass: the first column and row it covers, then the steps between its columns
        // and rows.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        int passes = h.Interlaced == 0 ? 1 : 7;
        // Adam7: seven passes, each a smaller picture of every n-th pixel; all of it inflated at once
        long total = 0;
        for (int p = 0; p < passes; p++)
        {
            var (w, rows) = PassSize(h, p, x0, y0, dx, dy);
            // A row is one filter byte plus its bits rounded up to whole bytes, so five 1-bit
            // pixels take 2 bytes. An empty pass stores nothing, not even filter bytes.
            if (w > 0 && rows > 0) total += rows * (1 + ((long)w * bitsPerPixel + 7) / 8);
        }
        var all = new byte[total];
        // Collecting the chunks left the position at the end, where there would be nothing to
        // inflate.
        packed.Position = 0;
        using (var z = new ZLibStream(packed, CompressionMode.Decompress))
        {
            try
            {
                z.ReadExactly(all);
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException("the picture data ends early");
            }
        }
        int offset = 0;
        for (int p = 0; p < passes; p++)
        {
            var (w, rows) = PassSize(h, p, x0, y0, dx, dy);
            // This must skip the same passes as the sizing loop, or offset would no longer point
            // at the right pass.
            if (w <= 0 || rows <= 0) continue;
            int stride = (int)(((long)w * bitsPerPixel + 7) / 8);
            var pass = all.AsSpan(offset, rows * (stride + 1));
            offset += pass.Length;
            if (h.Interlaced == 0) ReadPass(pass, h, palette, transparency, px, w, rows, 0, 0, 1, 1, stride, bytesPerPixel);
            else ReadPass(pass, h, palette, transparency, px, w, rows, x0[p], y0[p], dx[p], dy[p], stride, bytesPerPixel);
        }
        return px;
    }

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColorType, int Interlaced);

    private static Header ReadHeader(ReadOnlySpan<byte> file)
    {
        // 33 bytes are the 8 of the signature and the 25 of a whole header chunk: 12 around its 13
        // bytes of data.
        if (file.Length < 33 || !file[..8].SequenceEqual(Signature)) throw new InvalidDataException("not a PNG picture");
        if (!file.Slice(12, 4).SequenceEqual("IHDR"u8)) throw new InvalidDataException("a PNG without its header chunk first");
        var d = file.Slice(16, 13);
        int w = BinaryPrimitives.ReadInt32BigEndian(d), h = BinaryPrimitives.ReadInt32BigEndian(d[4..]);
        int depth = d[8], type = d[9], interlace = d[12];
        if (w <= 0 || h <= 0 || w > MaxSide || h > MaxSide) throw new InvalidDataException($"a picture of {w}×{h} pixels (at most {MaxSide} a side)");
        // Later code relies on this check: the channel count, Sample and Pixel handle only these
        // pairs of type and depth.
        bool depthFits = type switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!depthFits) throw new InvalidDataException($"colour type {type} with {depth} bits is not a PNG kind");
        if (d[10] != 0 || d[11] != 0 || interlace > 1) throw new InvalidDataException("an unknown compression, filter or interlace method");
        return new Header(w, h, depth, type, interlace);
    }

    /// <summary>
    /// Rounds up, so a partly covered step still counts. For the second pass (start 4, step 8) a
    /// width of 5 gives (5 − 4 + 7) / 8 = 1 column and a width of 4 gives 0.
    /// </summary>
    private static (int w, int rows) PassSize(Header h, int p, ReadOnlySpan<int> x0, ReadOnlySpan<int> y0, ReadOnlySpan<int> dx, ReadOnlySpan<int> dy) =>
        h.Interlaced == 0 ? (h.Width, h.Height) : ((h.Width - x0[p] + dx[p] - 1) / dx[p], (h.Height - y0[p] + dy[p] - 1) / dy[p]);

    /// <summary>
    /// Unfilters the pass in place and spreads its pixels over px: in the second pass, pixel 1 of a
    /// row lands in column 4 + 1 × 8 = 12.
    /// </summary>
    private static void ReadPass(Span<byte> pass, Header h, byte[]? palette, byte[]? trns, Color[] px, int w, int rows,
        int x0, int y0, int dx, int dy, int stride, int bpp)
    {
        // A column step of 1 occurs only without interlacing or in the last pass; both start at
        // column 0 and span the full width, so whole rows can be copied.
        bool plainRgba = h.ColorType == 6 && h.BitDepth == 8 && dx == 1;
        var row = new byte[stride];
        Span<byte> prev = default;
        for (int r = 0; r < rows; r++)
        {
            var line = pass.Slice(r * (stride + 1), stride + 1);
            var cur = line[1..];
            Unfilter(line[0], cur, prev, bpp);
            // The next row's filter needs this row already restored, so rows must be handled in
            // order.
            prev = cur;
            int y = y0 + r * dy;
            if (plainRgba)
            {
                cur.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan(y * h.Width, w)));
                continue;
            }
            cur.CopyTo(row);
            for (int i = 0; i < w; i++) px[y * h.Width + x0 + i * dx] = Pixel(row, i, h, palette, trns);
        }
    }

    /// <summary>Undoes a row's filter in place; <paramref name="prev"/> is empty for the first row of a pass (a row of zeros).</summary>
    private static void Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        // Each case runs left to right, because the bytes to the left must already be restored
        // when they are added.
        bool top = prev.IsEmpty;
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp]; break;
            case 2: if (!top) for (int i = 0; i < cur.Length; i++) cur[i] += prev[i]; break;
            case 3:
                // The sum is made as an int before halving, so 200 and 100 average to 150 instead
                // of wrapping first.
                for (int i = 0; i < cur.Length; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + (top ? 0 : prev[i])) >> 1);
                break;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, top ? (byte)0 : prev[i], i >= bpp && !top ? prev[i - bpp] : (byte)0);
                break;
            default: throw new InvalidDataException($"a row with the unknown filter {filter}");
        }
    }

    /// <summary>
    /// The writer's prediction from left (a), above (b) and above left (c); it must match what
    /// Unfilter adds back.
    /// </summary>
    private static byte Predict(byte filter, byte a, byte b, byte c) => filter switch
    {
        1 => a,
        2 => b,
        3 => (byte)((a + b) >> 1),
        4 => Paeth(a, b, c),
        _ => 0,
    };

    /// <summary>
    /// Picks the neighbour nearest to a + b − c, with ties going to a, then b. For 10, 20 and 12
    /// the target is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Sample <paramref name="i"/> of a row of <paramref name="bits"/>-bit samples, scaled to 0..255 (16 bits: the high byte).</summary>
    private static int Sample(byte[] row, int i, int bits) => bits switch
    {
        8 => row[i],
        16 => row[i * 2],
        _ => ((row[i * bits / 8] >> (8 - bits - i * bits % 8)) & ((1 << bits) - 1)) * 255 / ((1 << bits) - 1),
    };

    /// <summary>
    /// The sample as stored, unscaled, for palette indexes and for comparing with the transparent
    /// colour. Small samples are packed from the high bits down: 2-bit sample 5 is in byte 1,
    /// shifted right by 8 − 2 − 2 = 4.
    /// </summary>
    private static int RawSample(byte[] row, int i, int bits) => bits switch
    {
        8 => row[i],
        16 => row[i * 2] << 8 | row[i * 2 + 1],
        _ => (row[i * bits / 8] >> (8 - bits - i * bits % 8)) & ((1 << bits) - 1),
    };

    private static Color Pixel(byte[] row, int i, Header h, byte[]? palette, byte[]? trns)
    {
        int d = h.BitDepth;
        switch (h.ColorType)
        {
            case 0:
                {
                    int g = Sample(row, i, d);
                    // Compared at full depth, since two 16-bit greys can share a high byte while
                    // only one of them is the transparent value.
                    byte a = trns is { Length: >= 2 } && RawSample(row, i, d) == (trns[0] << 8 | trns[1]) ? (byte)0 : (byte)255;
                    return new Color((byte)g, (byte)g, (byte)g, a);
                }
            case 2:
                {
                    byte r = (byte)Sample(row, i * 3, d), g = (byte)Sample(row, i * 3 + 1, d), b = (byte)Sample(row, i * 3 + 2, d);
                    // All three channels must match the stored colour, each held as two bytes with
                    // the high one first.
                    bool clear = trns is { Length: >= 6 }
                        && RawSample(row, i * 3, d) == (trns[0] << 8 | trns[1])
                        && RawSample(row, i * 3 + 1, d) == (trns[2] << 8 | trns[3])
                        && RawSample(row, i * 3 + 2, d) == (trns[4] << 8 | trns[5]);
                    return new Color(r, g, b, clear ? (byte)0 : (byte)255);
                }
            case 3:
                {
                    int k = RawSample(row, i, d);
                    // Entry k uses bytes 3k to 3k + 2, so entry 4 needs a palette of at least 15
                    // bytes.
                    if (k * 3 + 2 >= palette!.Length) throw new InvalidDataException($"palette entry {k} is past the palette's end");
                    // The transparency chunk may be shorter than the palette; entries past its end
                    // are opaque.
                    byte a = trns is not null && k < trns.Length ? trns[k] : (byte)255;
                    return new Color(palette[k * 3], palette[k * 3 + 1], palette[k * 3 + 2], a);
                }
            case 4:
                {
                    byte g = (byte)Sample(row, i * 2, d);
                    return new Color(g, g, g, (byte)Sample(row, i * 2 + 1, d));
                }
            // Only RGBA reaches this case, as ReadHeader refuses types other than 0, 2, 3, 4 and
            // 6.
            default:
                return new Color((byte)Sample(row, i * 4, d), (byte)Sample(row, i * 4 + 1, d), (byte)Sample(row, i * 4 + 2, d), (byte)Sample(row, i * 4 + 3, d));
        }
    }

    private static class Crc32
    {
        private static readonly uint[] Table = Make();

        private static uint[] Make()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                // Each entry is the remainder of one byte value, worked out a bit at a time from
                // the lowest bit with the reflected CRC-32 polynomial.
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        /// <summary>
        /// Takes and returns the running state, so a checksum can go on over several spans. Callers
        /// start it with all ones and invert the final result themselves.
        /// </summary>
        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
