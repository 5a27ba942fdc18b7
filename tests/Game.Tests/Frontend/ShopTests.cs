using Dischetto.Game.Art;
using Dischetto.Game.Frontend;
using Dischetto.Game.Screens;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The shop hub, its two pages and the coin screen, booted from their builders and tapped by name; and where what is bought shows.</summary>
public sealed class ShopTests
{
    private const float Dt = 1f / 64f;

    private static ScreenFixture Screen(string screen, Action<PrefsStore>? keys = null) => new(screen, keys, frameTime: Dt);

    private static string Coins(ScreenFixture f) => f.Object(Names.PlayerMoney).GetComponent<TextMesh>()!.text;

    private static AudioSource SourceOf(ScreenFixture f, string controller) => f.Object(controller).GetComponent<AudioSource>()!;

    public static TheoryData<string, string, float, string> Ways => new()
    {
        { ScreenNames.Shop, Names.ShopItem1, 0.5f, ScreenNames.ShopFormation },
        { ScreenNames.Shop, Names.ShopItem2, 0.5f, ScreenNames.ShopTeam },
        { ScreenNames.Shop, Names.CoinsBtn, 0.5f, ScreenNames.Coins },
        { ScreenNames.Shop, Names.BackBtn, 1f, ScreenNames.Menu },
        { ScreenNames.ShopFormation, Names.BackBtn, 1f, ScreenNames.Shop },
        { ScreenNames.ShopTeam, Names.BackBtn, 1f, ScreenNames.Shop },
        { ScreenNames.Coins, Names.BackBtn, 1f, ScreenNames.Menu },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Each_button_pulses_and_opens_its_screen_after_its_wait(string screen, string button, float wait, string next)
    {
        using var f = Screen(screen, p => p.SetInt(Keys.PlayerMoney, 1234));
        Assert.Equal("1234", Coins(f));
        var go = f.Object(button);
        var size = go.transform.localScale;
        f.Tap(button);
        f.RunFor(0.05f);
        Assert.True(go.transform.localScale.X > size.X);
        f.RunFor(wait - 0.1f);
        Assert.Equal(screen, f.screenName);
        Assert.Equal(size, go.transform.localScale);
        f.RunUntil(() => f.screenName == next, 0.2f, "the next screen");
    }

    [Theory]
    [InlineData(ScreenNames.Shop, ScreenNames.Menu)]
    [InlineData(ScreenNames.ShopFormation, ScreenNames.Shop)]
    [InlineData(ScreenNames.ShopTeam, ScreenNames.Shop)]
    [InlineData(ScreenNames.Coins, ScreenNames.Shop)] // back where it came from; its button says MENU and goes there
    public void The_back_key_goes_back_at_once(string screen, string back)
    {
        using var f = Screen(screen);
        f.PressKey(Key.Escape);
        f.Step();
        Assert.Equal(back, f.screenName);
    }

    public static TheoryData<string, int, int, bool> Purchases => new()
    {
        // page, item, coins before, bought
        { ScreenNames.ShopFormation, 0, 599, false },
        { ScreenNames.ShopFormation, 0, 600, true },
        { ScreenNames.ShopFormation, 2, 5000, true },
        { ScreenNames.ShopTeam, 1, 699, false },
        { ScreenNames.ShopTeam, 1, 700, true },
        { ScreenNames.ShopTeam, 2, 1001, true },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_tapped_item_is_bought_only_when_the_coins_cover_its_price(string page, int slot, int coins, bool bought)
    {
        string[] names = [Names.ShopItem1, Names.ShopItem2, Names.ShopItem3];
        using var f = Screen(page, p => p.SetInt(Keys.PlayerMoney, coins));
        var item = f.Object(names[slot]);
        var props = item.GetComponent<ShopItemProperties>()!;
        var shown = ShopCatalog.Page(page == ScreenNames.ShopFormation ? LookKind.Pitch : LookKind.Finish)[slot];
        Assert.Equal((shown.index, shown.price), (props.itemIndex, props.itemPrice));
        // a price the coins do not cover shows so before any tap
        Assert.Equal(!bought, props.priceLabel!.color == ShopController.ShortColor);
        var size = item.transform.localScale;
        var page0 = f.Object(Names.ShopController).GetComponent<ShopController>()!;

        f.Tap(item);
        f.RunFor(0.05f);
        Assert.Equal(bought, item.transform.localScale.X > size.X);
        Assert.Equal(bought, SourceOf(f, Names.ShopController).isPlaying);
        Assert.Equal(bought ? coins - props.itemPrice : coins, f.prefs.GetInt(Keys.PlayerMoney));
        Assert.Equal(bought, ShopCatalog.owned(props.itemIndex));
        Assert.Equal(bought ? ShopCatalog.ownershipKey(props.itemIndex) : "", page0.saveName);
        // the count on the page changes only when the page is made again
        Assert.Equal(coins.ToString(System.Globalization.CultureInfo.InvariantCulture), Coins(f));

        f.RunFor(1.4f);
        Assert.Same(page0, f.Object(Names.ShopController).GetComponent<ShopController>());
        f.RunFor(0.15f);
        var now = f.Object(Names.ShopController).GetComponent<ShopController>();
        Assert.Equal(bought, !ReferenceEquals(page0, now));
        Assert.Equal(f.prefs.GetInt(Keys.PlayerMoney).ToString(System.Globalization.CultureInfo.InvariantCulture), Coins(f));
        var after = GameObject.Find(names[slot])!;
        Assert.Equal(bought, after.GetComponent<MeshRenderer>()!.material.color == ShopController.OwnedColor);
        Assert.Equal(!bought, after.GetComponent<BoxCollider>()!.enabled);
        if (bought) Assert.Equal("OWNED", after.GetComponent<ShopItemProperties>()!.priceLabel!.text);
    }

    [Fact]
    public void An_owned_item_is_green_after_every_visit_and_a_tap_on_it_reaches_nothing()
    {
        using var f = Screen(ScreenNames.ShopTeam, p => { p.SetInt(Keys.PlayerMoney, 9000); p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.GoldRim), 1); });
        var item = f.Object(Names.ShopItem1);
        Assert.Equal(ShopController.OwnedColor, item.GetComponent<MeshRenderer>()!.material.color);
        Assert.NotSame(item, f.WorldUnder(item));
        f.Tap(item);
        f.RunFor(2f);
        Assert.Equal(9000, f.prefs.GetInt(Keys.PlayerMoney));
        // the other two are still for sale
        Assert.Same(f.Object(Names.ShopItem2), f.WorldUnder(f.Object(Names.ShopItem2)));
    }

    [Fact]
    public void A_second_tap_on_an_item_before_the_page_is_made_again_charges_nothing_more()
    {
        using var f = Screen(ScreenNames.ShopFormation, p => p.SetInt(Keys.PlayerMoney, 2000));
        f.Tap(Names.ShopItem1);
        f.RunFor(0.4f);
        f.Tap(Names.ShopItem1);
        f.RunFor(0.4f);
        Assert.Equal(1400, f.prefs.GetInt(Keys.PlayerMoney));
        f.RunFor(1f);
        Assert.Equal(1400, f.prefs.GetInt(Keys.PlayerMoney));
    }

    [Theory]
    [InlineData(Names.CoinPack1, 200)]
    [InlineData(Names.CoinPack2, 500)]
    [InlineData(Names.CoinPack3, 2500)]
    public void A_coin_pack_adds_its_coins_at_once_and_the_screen_is_made_again_later(string pack, int coins)
    {
        using var f = Screen(ScreenNames.Coins, p => p.SetInt(Keys.PlayerMoney, 30));
        var first = f.Object(Names.MoneyController).GetComponent<MoneyController>();
        f.Tap(pack);
        Assert.Equal(30 + coins, f.prefs.GetInt(Keys.PlayerMoney));
        // the count shows the new total with the tap, not when the screen is made again
        Assert.Equal((30 + coins).ToString(System.Globalization.CultureInfo.InvariantCulture), Coins(f));
        Assert.True(SourceOf(f, Names.MoneyController).isPlaying);
        f.RunFor(1.55f);
        Assert.NotSame(first, f.Object(Names.MoneyController).GetComponent<MoneyController>());
        Assert.Equal((30 + coins).ToString(System.Globalization.CultureInfo.InvariantCulture), Coins(f));
    }

    [Fact]
    public void A_pack_tapped_twice_adds_twice_only_once_the_first_pulse_has_ended()
    {
        using var f = Screen(ScreenNames.Coins);
        f.Tap(Names.CoinPack1);
        f.RunFor(0.05f);
        f.Tap(Names.CoinPack1);
        Assert.Equal(200, f.prefs.GetInt(Keys.PlayerMoney));
        f.RunFor(0.4f);
        f.Tap(Names.CoinPack1);
        Assert.Equal(400, f.prefs.GetInt(Keys.PlayerMoney));
    }

    [Fact]
    public void The_coin_count_stops_at_the_largest_number_rather_than_going_negative()
    {
        using var f = Screen(ScreenNames.Coins, p => p.SetInt(Keys.PlayerMoney, int.MaxValue - 100));
        f.Tap(Names.CoinPack3);
        Assert.Equal(int.MaxValue, f.prefs.GetInt(Keys.PlayerMoney));
    }

    [Fact]
    public void The_menu_leads_to_the_shop_and_the_shop_to_the_free_coins()
    {
        using var f = Screen(ScreenNames.Menu, p => p.SetInt(Keys.PlayerMoney, 77));
        f.Tap(Names.ShopBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Shop, 1.5f, "the shop from the menu");
        Assert.Equal("77", Coins(f));
        f.Tap(Names.CoinsBtn);
        f.RunUntil(() => f.screenName == ScreenNames.Coins, 1f, "the coins from the shop");
        Assert.Contains("FREE", f.Object(Names.CoinPack2 + "-Free").GetComponent<TextMesh>()!.text, StringComparison.Ordinal);
    }

    // ------------------------------------------------------------------ what the items give

    [Fact]
    public void A_stored_look_counts_only_when_it_names_an_owned_item_of_its_kind()
    {
        using var f = Screen(ScreenNames.Menu, p =>
        {
            p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.SandPitch), 1);
            p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.NeonRing), 1);
        });
        var cases = new (string key, object value, LookKind kind, int chosen)[]
        {
            (Keys.PitchStyle, ShopCatalog.SandPitch, LookKind.Pitch, ShopCatalog.SandPitch),
            (Keys.PitchStyle, ShopCatalog.IndoorCourt, LookKind.Pitch, 0), // not bought
            (Keys.PitchStyle, ShopCatalog.NeonRing, LookKind.Pitch, 0), // bought, but a finish
            (Keys.PitchStyle, 99, LookKind.Pitch, 0),
            (Keys.PitchStyle, "SAND", LookKind.Pitch, 0),
            (Keys.DiscFinish, ShopCatalog.NeonRing, LookKind.Finish, ShopCatalog.NeonRing),
            (Keys.DiscFinish, -4, LookKind.Finish, 0),
        };
        foreach (var (key, value, kind, chosen) in cases)
        {
            if (value is int i) f.prefs.SetInt(key, i);
            else f.prefs.SetString(key, (string)value);
            Assert.Equal(chosen, ShopCatalog.chosen(kind));
        }
    }

    [Fact]
    public void The_setup_offers_no_looks_until_one_is_owned_then_steps_through_the_standard_and_the_owned_ones()
    {
        using (var f = Screen(ScreenNames.Config))
        {
            Assert.Null(GameObject.Find("PitchRow"));
            Assert.Null(GameObject.Find("FinishRow"));
        }
        using var s = Screen(ScreenNames.Config, p =>
        {
            p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.FloodlitNight), 1);
            p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.SandPitch), 1);
        });
        Assert.Null(GameObject.Find("FinishRow"));
        var label = s.Object("PitchRow-Label").GetComponent<TextMesh>()!;
        Assert.Equal(ShopLooksSelector.StandardPitch, label.text);
        var seen = new List<(string, int)>();
        for (int i = 0; i < 3; i++)
        {
            s.Tap(Names.PitchRight);
            s.RunFor(0.3f);
            seen.Add((label.text, s.prefs.GetInt(Keys.PitchStyle)));
        }
        Assert.Equal([("FLOODLIT NIGHT", ShopCatalog.FloodlitNight), ("SAND PITCH", ShopCatalog.SandPitch), (ShopLooksSelector.StandardPitch, 0)], seen);
        s.Tap(Names.PitchLeft);
        s.RunFor(0.3f);
        Assert.Equal(ShopCatalog.SandPitch, s.prefs.GetInt(Keys.PitchStyle));
        Assert.Same(ShopArt.Pitch(ShopCatalog.SandPitch), s.Object("PitchPreview").GetComponent<MeshRenderer>()!.material.mainTexture);

        // the setup's own start still goes to the match, which now plays on sand
        s.Tap(Names.StartBtn);
        s.RunUntil(() => s.screenName == ScreenNames.Game, 1f, "the match");
        Assert.Same(ShopArt.Pitch(ShopCatalog.SandPitch), s.Object(ShopLooks.PitchObject).GetComponent<MeshRenderer>()!.material.mainTexture);
    }

    [Theory]
    [InlineData(0, "YOUR DISCS")]
    [InlineData(1, "PLAYER 1 DISCS")]
    public void The_finish_row_says_whose_discs_wear_it(int mode, string caption)
    {
        using var f = Screen(ScreenNames.Config, p =>
        {
            p.SetInt(Keys.GameMode, mode);
            p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.GoldRim), 1);
        });
        Assert.Equal(caption, f.Object("FinishRow-Caption").GetComponent<TextMesh>()!.text);
    }

    [Fact]
    public void A_chosen_finish_rings_the_first_side_s_discs_only_and_changes_nothing_they_are_made_of()
    {
        static List<(float radius, float mass, float drag, Vector3 scale)> Bodies(ScreenFixture f) =>
            GameObject.FindGameObjectsWithTag(Tags.Player).Concat(GameObject.FindGameObjectsWithTag(Tags.Opponent)).Select(u =>
                (u.GetComponent<DiscCollider>()!.radius, u.GetComponent<Rigidbody>()!.mass, u.GetComponent<Rigidbody>()!.drag, u.transform.localScale)).ToList();

        List<(float, float, float, Vector3)> plain;
        using (var f = Screen(ScreenNames.Game)) plain = Bodies(f);

        using var g = Screen(ScreenNames.Game, p =>
        {
            p.SetInt(ShopCatalog.ownershipKey(ShopCatalog.FlameRing), 1);
            p.SetInt(Keys.DiscFinish, ShopCatalog.FlameRing);
        });
        Assert.Equal(plain, Bodies(g));
        var flame = ShopArt.Finish(ShopCatalog.FlameRing);
        foreach (var unit in GameObject.FindGameObjectsWithTag(Tags.Player))
            Assert.Contains(unit.transform.children, c => c.gameObject.GetComponent<MeshRenderer>()?.material.mainTexture == flame);
        foreach (var unit in GameObject.FindGameObjectsWithTag(Tags.Opponent))
            Assert.DoesNotContain(unit.transform.children, c => c.gameObject.GetComponent<MeshRenderer>()?.material.mainTexture == flame);
        Assert.Same(GameArt.Shared.Pitch, g.Object(ShopLooks.PitchObject).GetComponent<MeshRenderer>()!.material.mainTexture);
    }

    [Fact]
    public void A_look_chosen_but_no_longer_owned_is_not_shown()
    {
        using var f = Screen(ScreenNames.Game, p =>
        {
            p.SetInt(Keys.PitchStyle, ShopCatalog.FloodlitNight);
            p.SetInt(Keys.DiscFinish, ShopCatalog.GoldRim);
        });
        Assert.Same(GameArt.Shared.Pitch, f.Object(ShopLooks.PitchObject).GetComponent<MeshRenderer>()!.material.mainTexture);
        Assert.All(GameObject.FindGameObjectsWithTag(Tags.Player), u => Assert.DoesNotContain(u.transform.children, c => c.gameObject.name.EndsWith("-Finish", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_look_s_picture_is_made()
    {
        foreach (var item in ShopCatalog.Items)
        {
            var picture = item.kind == LookKind.Pitch ? ShopArt.Pitch(item.index) : ShopArt.Finish(item.index);
            Assert.NotNull(picture);
            Assert.Contains(picture!.Pixels, c => c.A > 0);
        }
        Assert.Null(ShopArt.Pitch(ShopCatalog.GoldRim));
        Assert.Null(ShopArt.Finish(0));
        Assert.Equal(ShopCatalog.Items.Count, ShopCatalog.Items.Select(i => i.index).Distinct().Count());
    }
}
