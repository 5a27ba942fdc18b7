/*
 * Checks textures and audio clips whose contents come from a delegate, called when they are first
 * needed. Sizes and lengths are known from the constructor; reading Pixels or Samples, or calling
 * EnsureMade or Prepare, brings the data into being, and a release drops it until the next read.
 * The tests count delegate calls to tell a cached result from one made again.
 */
namespace Dischetto.Engine.Tests;

/// <summary>Textures and clips made on demand: known at once, made once, checked, and let go only when they can be made again.</summary>
public class ReleasableLazyTests
{
    /// <summary>
    /// Each pixel holds its own position, so a swapped or shifted axis shows: with shade 9, the
    /// pixel at 3, 2 is (9, 3, 2).
    /// </summary>
    private static Texture Painted(string name, int w, int h, byte shade) =>
        Texture.Generate(name, w, h, (x, y) => new Color(shade, (byte)x, (byte)y));

    [Fact]
    public void A_texture_is_painted_once_however_many_threads_ask_and_its_size_is_known_before()
    {
        int paints = 0;
        var tex = new Texture("later", 8, 4, () =>
        {
            Interlocked.Increment(ref paints);
            // Holds the painter long enough for the other readers to arrive while it is still at
            // work; a missing guard would then raise the count above 1.
            Thread.Sleep(50);
            return Painted("later", 8, 4, 9);
        });
        Assert.Equal((8, 4), (tex.Width, tex.Height));
        Assert.False(tex.IsReady);
        Assert.Equal(0, paints);

        tex.Prepare();
        var seen = new Color[16][];
        Parallel.For(0, seen.Length, i => seen[i] = tex.Pixels);
        Assert.Equal(1, paints);
        // The same array, not merely equal contents: every reader shares one result.
        Assert.All(seen, px => Assert.Same(seen[0], px));
        Assert.Equal(new Color(9, 3, 2), tex[3, 2]);
    }

    [Fact]
    public void Only_an_unchanged_texture_made_later_lets_go_of_its_pixels_and_reading_them_paints_the_same_again()
    {
        int paints = 0;
        var tex = new Texture("later", 4, 4, () => { paints++; return Painted("later", 4, 4, 7); });
        Assert.False(tex.ReleasePixels()); // nothing painted yet
        // A copy, so the comparison after the release does not depend on the array that was let
        // go.
        var first = tex.Pixels.ToArray();
        Assert.True(tex.ReleasePixels());
        Assert.False(tex.IsReady);
        tex.Prepare();
        tex.EnsureMade(); // let go of: the backend holds it, so no painting in the background
        Assert.Equal(1, paints);
        Assert.Equal(first, tex.Pixels); // but a reader still gets them
        Assert.Equal(2, paints);

        tex[0, 0] = Color.White;
        tex.MarkChanged();
        Assert.False(tex.ReleasePixels()); // changed by code: the painter cannot bring that back
        // Made without a painter, so there is nothing to bring its pixels back and the release is
        // refused.
        Assert.False(new Texture("plain", 2, 2).ReleasePixels());
    }

    [Fact]
    public void A_painter_that_makes_the_wrong_size_fails_loudly()
    {
        // Declares 16 by 8 but paints 8 by 8. The mismatch surfaces on the first read, as the
        // painter has not run before that.
        var tex = new Texture("pitch", 16, 8, () => Painted("pitch", 8, 8, 1));
        var ex = Assert.Throws<InvalidOperationException>(() => tex.Pixels);
        Assert.Contains("pitch", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_made_later_has_its_length_at_once_checks_it_and_can_be_made_again()
    {
        int makes = 0;
        // 500 samples at 1000 a second last 0.5 seconds, known without making any.
        var clip = new AudioClip("whistle", 1000, 500, () => { makes++; return new float[500]; });
        Assert.Equal(0.5f, clip.Length);
        Assert.False(clip.IsReady);
        clip.EnsureMade();
        Assert.True(clip.IsReady);
        Assert.True(clip.ReleaseSamples());
        // Reading after the release makes the samples anew, hence two makes in all.
        Assert.Equal(500, clip.Samples.Length);
        Assert.Equal(2, makes);
        Assert.False(new AudioClip("plain", 1000, new float[3]).ReleaseSamples());

        var wrong = new AudioClip("roar", 1000, 500, () => new float[499]);
        Assert.Contains("roar", Assert.Throws<InvalidOperationException>(() => wrong.Samples).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_clip_prepared_on_a_worker_reads_as_ready_once_the_worker_has_made_it()
    {
        // the sound backend starts a waiting loop only once its clip reads as ready
        using var made = new ManualResetEventSlim();
        // The event is set before the delegate returns, so it proves only that the worker got that
        // far. The clip may read as ready slightly later, which is why IsReady is polled
        // separately below.
        var clip = new AudioClip("loop", 1000, 500, () => { var s = new float[500]; made.Set(); return s; });
        clip.Prepare();
        Assert.True(made.Wait(10_000), "the worker never made the clip");
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, 10_000), "a clip made on a worker never read as ready");
        Assert.True(clip.ReleaseSamples());
        Assert.False(clip.IsReady);
    }
}
