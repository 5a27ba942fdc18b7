using Dischetto.Game.Data;

namespace Dischetto.Game.Frontend;

/// <summary>
/// The coin screen: three packs of free coins (200, 500, 2500), added at once; nothing is asked of
/// the player and nothing is paid.
/// </summary>
public class MoneyController : ShopScreenController
{
    public AudioClip? coinsCheckout, tapSfx; // (screen)

    private static readonly WaitForSeconds s_back = new(1f), s_reload = new(1.5f);

    /// <summary>The back key goes back to the shop, where the free coins are found; the screen's button says MENU and goes there.</summary>
    protected override string backScreen => ScreenNames.Shop;

    protected override IEnumerator? onButton(string name, GameObject tapped) => name switch
    {
        Names.CoinPack1 => addCoins(tapped, 200),
        Names.CoinPack2 => addCoins(tapped, 500),
        Names.CoinPack3 => addCoins(tapped, 2500),
        Names.BackBtn => back(tapped),
        _ => null,
    };

    private IEnumerator addCoins(GameObject tapped, int coins)
    {
        StartCoroutine(animateButton(tapped));
        addMoney(coins);
        showMoney();
        Prefs.Save();
        Log.Info($"added {coins} free coins, {availableMoney} now");
        playSfx(coinsCheckout);
        yield return s_reload;
        SceneManager.LoadScene(SceneManager.activeSceneName);
    }

    private IEnumerator back(GameObject tapped)
    {
        playSfx(tapSfx);
        return leave(tapped, s_back, ScreenNames.Menu);
    }
}
