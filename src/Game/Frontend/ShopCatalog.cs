using System.Globalization;
using Dischetto.Game.Data;

namespace Dischetto.Game.Frontend;

/// <summary>What a bought item changes: the pitch every match is played on, or the look of the first side's discs.</summary>
public enum LookKind
{
    Pitch,
    Finish,
}

/// <summary>One item for sale: its index (its ownership key), price, what the shop calls it and what it changes.</summary>
public sealed record ShopItem(int index, int price, string name, string blurb, LookKind kind);

/// <summary>
/// Everything the shop sells. Every item is a look: it changes what a match looks like, never how it
/// plays (no collider, mass, size or rule depends on it). An owned item is chosen in the match setup
/// and the choice is kept for every later match, league and cup ones included.
/// </summary>
public static class ShopCatalog
{
    public const int FloodlitNight = ShopItems.FloodlitNight, IndoorCourt = ShopItems.IndoorCourt, SandPitch = ShopItems.SandPitch;
    public const int GoldRim = ShopItems.GoldRim, NeonRing = ShopItems.NeonRing, FlameRing = ShopItems.FlameRing;

    /// <summary>The pitches page first, then the disc finishes page; three items each, in page order.</summary>
    public static readonly IReadOnlyList<ShopItem> Items =
    [
        new(FloodlitNight, 600, "FLOODLIT NIGHT", "a night match under the lights", LookKind.Pitch),
        new(IndoorCourt, 900, "INDOOR COURT", "a polished blue hall floor", LookKind.Pitch),
        new(SandPitch, 1200, "SAND PITCH", "golden sand, raked smooth", LookKind.Pitch),
        new(GoldRim, 400, "GOLD RIM", "a gold edge on your discs", LookKind.Finish),
        new(NeonRing, 700, "NEON RING", "your discs glow cyan", LookKind.Finish),
        new(FlameRing, 1000, "FLAME RING", "your discs on fire", LookKind.Finish),
    ];

    /// <summary>The three items of a page: the pitches on the formation page, the finishes on the team page.</summary>
    public static IReadOnlyList<ShopItem> Page(LookKind kind)
    {
        var list = new List<ShopItem>(3);
        foreach (var item in Items) if (item.kind == kind) list.Add(item);
        return list;
    }

    public static ShopItem? Find(int index)
    {
        foreach (var item in Items) if (item.index == index) return item;
        return null;
    }

    /// <summary>The ownership key: "shopItem-" and the index in decimal.</summary>
    public static string ownershipKey(int itemIndex) => Keys.ShopItemPrefix + itemIndex.ToString(CultureInfo.InvariantCulture);

    public static bool owned(int itemIndex) => Prefs.GetInt(ownershipKey(itemIndex)) == 1;

    /// <summary>The key that keeps the chosen look of that kind.</summary>
    public static string choiceKey(LookKind kind) => kind == LookKind.Pitch ? Keys.PitchStyle : Keys.DiscFinish;

    /// <summary>The owned items of that kind, in shop order.</summary>
    public static List<ShopItem> ownedOf(LookKind kind)
    {
        var list = new List<ShopItem>(3);
        foreach (var item in Items) if (item.kind == kind && owned(item.index)) list.Add(item);
        return list;
    }

    /// <summary>
    /// The chosen look of that kind: the stored index when it names an owned item of that kind, else 0
    /// (the standard look), so a stale or odd value never shows something not bought.
    /// </summary>
    public static int chosen(LookKind kind)
    {
        int index = Prefs.GetInt(choiceKey(kind));
        var item = Find(index);
        return item is not null && item.kind == kind && owned(index) ? index : 0;
    }
}
