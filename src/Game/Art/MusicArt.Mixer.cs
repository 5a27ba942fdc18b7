using System.Runtime.CompilerServices;

namespace Dischetto.Game.Art;

// The mixer the instruments play into.
public static partial class MusicArt
{
    /// <summary>
    /// The loop as a circle: whatever rings past the end comes round onto the start. The reverb
    /// send runs at half rate, since it only feeds a dark room.
    /// </summary>
    private sealed class Mixer(int loop)
    {
        public readonly float[] Mix = new float[loop];
        public readonly float[] Send = new float[loop / 2];
        public readonly int Loop = loop;
        /// <summary>Where the lap being played starts on the circle.</summary>
        public int Offset;
        /// <summary>Scratch for one half-rate note (a few seconds at most).</summary>
        public readonly float[] Half = new float[Dsp.Samples(4f) / 2];

        public int Wrap(int j) => (j + Offset) % Loop;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Add(float[] shot, float time, float gain, float wet)
        {
            int j = Wrap(Dsp.Samples(MathF.Max(0f, time)));
            float gw = gain * wet;
            var mix = Mix;
            var send = Send;
            for (int i = 0; i < shot.Length; i++)
            {
                float v = shot[i];
                mix[j] += v * gain;
                send[j >> 1] += v * gw;
                if (++j == Loop) j = 0;
            }
        }

        /// <summary>Adds a note rendered at half rate, from full-rate sample <paramref name="start"/>, rising out of silence.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void AddHalf(int start, int count, float dry, float wet)
        {
            int j = Wrap(start);
            float prev = 0f;
            var mix = Mix;
            var send = Send;
            var half = Half;
            for (int k = 0; k <= count; k++)
            {
                float v = k < count ? half[k] : 0f, mid = 0.5f * (prev + v);
                mix[j] += mid * dry;
                send[j >> 1] += mid * wet;
                if (++j == Loop) j = 0;
                mix[j] += v * dry;
                send[j >> 1] += v * wet;
                if (++j == Loop) j = 0;
                prev = v;
            }
        }
    }
}
