/*
 * Saves and loads raw pixel arrays behind a 12-byte header, with no compression or conversion.
 * Write sends the header and then the array's own memory; Read checks the header and the exact
 * file length before it allocates, then fills a new array straight from the file.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dischetto.Engine;

/// <summary>
/// Pictures stored as they lie in memory, for loading with one read: "DTEX", the width and height
/// (32-bit little-endian), then the RGBA pixels, top row first.
/// </summary>
public static class PixelFile
{
    private const int HeaderBytes = 12;
    private const int MaxSide = 4096;

    public static void Write(Stream output, int width, int height, ReadOnlySpan<Color> pixels)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"{pixels.Length} pixels do not make a {width}×{height} picture", nameof(pixels));
        Span<byte> header = stackalloc byte[HeaderBytes];
        "DTEX"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], height);
        output.Write(header);
        // The pixels go out as they lie in memory, so the format depends on Color being four bytes
        // in R, G, B, A order; changing that layout would make existing files unreadable.
        output.Write(MemoryMarshal.AsBytes(pixels));
    }

    /// <summary>Reads a picture written by <see cref="Write"/>.</summary>
    /// <exception cref="InvalidDataException">not such a file, or a short one</exception>
    public static Color[] Read(string path, out int width, out int height)
    {
        using SafeFileHandle file = File.OpenHandle(path);
        Span<byte> header = stackalloc byte[HeaderBytes];
        if (RandomAccess.Read(file, header, 0) != HeaderBytes || !header[..4].SequenceEqual("DTEX"u8))
            throw new InvalidDataException("not a picture of the game's content");
        width = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        height = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"a picture of {width}×{height} pixels");
        // The length must match exactly, so trailing bytes are refused as well as missing ones: a
        // 2×3 picture takes 12 + 24 = 36 bytes.
        long expected = HeaderBytes + (long)width * height * 4;
        if (RandomAccess.GetLength(file) != expected) throw new InvalidDataException($"{RandomAccess.GetLength(file)} bytes, not the {expected} of a {width}×{height} picture");
        var pixels = new Color[width * height];
        var bytes = MemoryMarshal.AsBytes(pixels.AsSpan());
        long at = HeaderBytes;
        // One read may return fewer bytes than asked for, so the unfilled span and the file offset
        // move on together until nothing is left to fill.
        while (!bytes.IsEmpty)
        {
            int n = RandomAccess.Read(file, bytes, at);
            if (n <= 0) throw new InvalidDataException("the file ends early");
            bytes = bytes[n..];
            at += n;
        }
        return pixels;
    }
}
