using Dischetto.Game.Art;

namespace Dischetto.Game.Tests.Art;

public class ArtBuildTests
{
    private static IEnumerable<Texture> Textures(GameArt a) =>
        a.TeamFlags.Concat(a.ResultPictures).Concat(
        [
            a.Pitch, a.Stands, a.Ball, a.SelectionRing, a.PowerCircle, a.Arrow, a.PointerMarker,
            a.Panel, a.BarFill, a.GoalBanner, a.ButtonBase,
        ]);

    private static IEnumerable<AudioClip> Clips(GameArt a) =>
        a.CrowdChants.Concat(a.GoalSfx).Concat(a.GoalHappenedSfx).Concat(a.UnitBallHit).Concat(
        [
            a.StartWhistle, a.FinishWhistle, a.CrowdAmbience, a.BallHitPost, a.UnitGeneralHit, a.Tap, a.Coin,
        ]);

    [Fact]
    public void Two_builds_one_parallel_one_not_give_identical_pictures_and_sounds()
    {
        var first = new GameArt(parallel: true);
        var second = new GameArt(parallel: false);
        foreach (var (a, b) in Textures(first).Zip(Textures(second)))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Pixels.AsSpan().SequenceEqual(b.Pixels), $"texture {a.Name} differs between builds");
        }
        foreach (var (a, b) in Clips(first).Zip(Clips(second)))
        {
            Assert.Equal(a.Name, b.Name);
            Assert.True(a.Samples.AsSpan().SequenceEqual(b.Samples), $"clip {a.Name} differs between builds");
        }
        Assert.Equal(Textures(first).Count(), Textures(first).Select(t => t.Name).Distinct().Count());
    }

    [Fact]
    public void Shared_set_is_built_once_for_every_caller()
    {
        var seen = new GameArt[16];
        Parallel.For(0, seen.Length, i => seen[i] = GameArt.Shared);
        Assert.All(seen, s => Assert.Same(GameArt.Shared, s));
    }
}
