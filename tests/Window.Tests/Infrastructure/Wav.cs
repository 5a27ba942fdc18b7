namespace Dischetto.Window.Tests.Infrastructure;

/// <summary>16-bit PCM WAV reading, mixed to mono, and a Goertzel filter to find one frequency.</summary>
public static class Wav
{
    /// <summary>
    /// Samples in [-1, 1] and the rate. A recorder stopped by a signal may leave the sizes in the
    /// header unset, so the data chunk is read to the end of the file.
    /// </summary>
    public static (float[] samples, int rate) ReadMono(byte[] file)
    {
        if (file.Length < 44 || file[0] != 'R' || file[1] != 'I' || file[2] != 'F' || file[3] != 'F')
            throw new InvalidDataException("not a RIFF file");
        int pos = 12, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= file.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(file, pos, 4);
            int size = BitConverter.ToInt32(file, pos + 4);
            int body = pos + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(file, body + 2);
                rate = BitConverter.ToInt32(file, body + 4);
                bits = BitConverter.ToInt16(file, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels <= 0) throw new InvalidDataException($"expected 16-bit PCM, got {bits} bits, {channels} channels");
                int frames = (file.Length - body) / (2 * channels);
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    int sum = 0;
                    for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(file, body + (f * channels + c) * 2);
                    mono[f] = sum / (32768f * channels);
                }
                return (mono, rate);
            }
            if (size < 0 || size > file.Length) break;
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>Amplitude of one frequency in a block of samples (a sine of amplitude A reads about A).</summary>
    public static float Amplitude(ReadOnlySpan<float> block, float hz, int rate)
    {
        double w = 2 * Math.PI * hz / rate, coeff = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        for (int i = 0; i < block.Length; i++)
        {
            // Hann window against leakage from the block's edges
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (block.Length - 1));
            double s0 = block[i] * win + coeff * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - coeff * s1 * s2;
        return (float)(Math.Sqrt(Math.Max(0, power)) * 4 / block.Length);
    }

    /// <summary>The loudest amplitude of <paramref name="hz"/> over blocks of the recording, with the other tones in that block.</summary>
    public static (float amplitude, float strongestOther, double atSeconds) Strongest(float[] samples, int rate, float hz, float[] others, int block = 4096)
    {
        float best = 0, other = 0;
        double at = 0;
        for (int start = 0; start + block <= samples.Length; start += block / 2)
        {
            var span = samples.AsSpan(start, block);
            float a = Amplitude(span, hz, rate);
            if (a <= best) continue;
            best = a;
            at = start / (double)rate;
            other = 0;
            foreach (var o in others) other = Math.Max(other, Amplitude(span, o, rate));
        }
        return (best, other, at);
    }
}
