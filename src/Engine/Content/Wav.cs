using System.Buffers.Binary;

namespace Dischetto.Engine;

/// <summary>
/// WAV sounds in and out of <see cref="AudioClip"/> samples. Writes 16-bit mono PCM, the form the
/// game plays; reads 8, 16, 24 and 32-bit PCM and 32 and 64-bit float, any number of channels
/// (mixed to one).
/// </summary>
public static class Wav
{
    /// <summary>
    /// 16-bit samples are read and written as s × 32767, the scale the sound backend plays them at,
    /// so a clip written and read back plays exactly as it was made.
    /// </summary>
    private const float Scale16 = 32767f;
    /// <summary>Ten minutes at the game's rate; a header asking for more is a broken file.</summary>
    private const long MaxFrames = 44100L * 600;

    /// <summary>The 16-bit sample a float sample plays as.</summary>
    public static short ToPcm16(float s) =>
        (short)Math.Clamp((int)MathF.Round((float.IsFinite(s) ? s : 0f) * Scale16), -32768, 32767);

    /// <summary>Writes mono samples in [-1, 1] as 16-bit PCM.</summary>
    public static void Write(Stream output, int sampleRate, ReadOnlySpan<float> samples)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        var bytes = new byte[44 + samples.Length * 2];
        var p = bytes.AsSpan();
        "RIFF"u8.CopyTo(p);
        BinaryPrimitives.WriteInt32LittleEndian(p[4..], 36 + samples.Length * 2);
        "WAVEfmt "u8.CopyTo(p[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(p[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(p[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(p[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(p[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(p[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(p[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(p[34..], 16);
        "data"u8.CopyTo(p[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(p[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(p[(44 + i * 2)..], ToPcm16(samples[i]));
        output.Write(bytes);
    }

    /// <summary>Reads a WAV into mono samples, full scale ±1 (the player clips what lies beyond).</summary>
    /// <exception cref="InvalidDataException">not a WAV, or a damaged or unsupported one; the message says which</exception>
    public static float[] Read(ReadOnlySpan<byte> file, out int sampleRate)
    {
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAV sound");
        int format = -1, channels = 0, bits = 0;
        sampleRate = 0;
        int at = 12;
        while (at + 8 <= file.Length)
        {
            var id = file.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + size > file.Length) throw new InvalidDataException("a damaged format chunk");
                var f = file.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // WAVE_FORMAT_EXTENSIBLE: the real format is the first two bytes of its sub-format
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw new InvalidDataException("the sound data comes before its format");
                // a writer that could not go back to fill in the size leaves it too large: take what is there
                long length = Math.Min(size, file.Length - body);
                return Decode(file.Slice(body, (int)length), format, channels, bits, sampleRate);
            }
            at = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException("a WAV without sound data");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, int format, int channels, int bits, int rate)
    {
        if (channels <= 0) throw new InvalidDataException("a sound of no channels");
        if (rate <= 0 || rate > 384_000) throw new InvalidDataException($"a sample rate of {rate} Hz");
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool floats = format == 3 && bits is 32 or 64;
        if (!pcm && !floats) throw new InvalidDataException($"WAV format {format} with {bits} bits (PCM of 8 to 32 bits and float are read)");
        int width = bits / 8, frameBytes = width * channels;
        long frames = data.Length / frameBytes;
        if (frames > MaxFrames) throw new InvalidDataException($"a sound over {MaxFrames / 44100 / 60} minutes long");
        var x = new float[frames];
        for (long i = 0; i < frames; i++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                var s = data.Slice((int)(i * frameBytes + c * width), width);
                sum += (format, bits) switch
                {
                    (1, 8) => (s[0] - 128) / 128f,
                    (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / Scale16,
                    (1, 24) => (s[0] << 8 | s[1] << 16 | s[2] << 24) / 2147483648f,
                    (1, _) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                    (_, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                    _ => (float)BinaryPrimitives.ReadDoubleLittleEndian(s),
                };
            }
            float v = sum / channels;
            x[i] = float.IsFinite(v) ? v : 0f;
        }
        return x;
    }
}
