namespace Dischetto.Game.Art;

/// <summary>Every set of pictures and sounds the game has, for the content build and the gallery.</summary>
public static class ArtCatalog
{
    /// <summary>The game's sets, in the order the gallery shows them; two sets may share a name (their pieces go in one folder).</summary>
    public static IReadOnlyList<ArtPieces> Sets() =>
    [
        CommonArt.Pieces,
        MenuArt.Shared.Pieces,
        MenuMusic.Pieces,
        MenuArt.Setup.Pieces,
        GameArt.Shared.Pieces,
        ScoreLightArt.Pieces,
        ShopArt.Pieces,
        ShopArt.CupPieces,
        AdArt.Pieces,
    ];

    /// <summary>The sets by name, in catalogue order, with the pieces of same-named sets together.</summary>
    public static IReadOnlyList<(string set, List<ArtPieces.Picture> pictures, List<ArtPieces.Sound> sounds)> Grouped(IReadOnlyList<ArtPieces> sets)
    {
        var groups = new List<(string set, List<ArtPieces.Picture> pictures, List<ArtPieces.Sound> sounds)>();
        foreach (var s in sets)
        {
            int i = groups.FindIndex(g => g.set == s.Set);
            if (i < 0)
            {
                groups.Add((s.Set, new(), new()));
                i = groups.Count - 1;
            }
            groups[i].pictures.AddRange(s.Pictures);
            groups[i].sounds.AddRange(s.Sounds);
        }
        foreach (var (set, pictures, sounds) in groups)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in pictures) if (!names.Add(p.Name + ArtSource.PictureExtension)) throw new InvalidOperationException($"two pictures named '{p.Name}' in the set '{set}'");
            foreach (var c in sounds) if (!names.Add(c.Name + ArtSource.SoundExtension)) throw new InvalidOperationException($"two sounds named '{c.Name}' in the set '{set}'");
        }
        return groups;
    }
}
