/*
 * Gives the player wins and coins close to the largest integer, earns more through a friendly or a
 * cup, and checks that the totals stop there instead of wrapping to negative numbers. Both routes
 * end at the menu, where the stored values and the coin label are compared.
 */
using Dischetto.Game.Competitions;
using Dischetto.Game.Tests.Competitions;

namespace Dischetto.Game.Tests.Frontend;

/// <summary>The player's wins and coins stop at the largest integer wherever they are added, and the menu shows them so.</summary>
public sealed class CountLimitTests
{
    public static TheoryData<string, int, int, int, int> Earnings => new()
    {
        // how they are earned; wins and coins before, and after
        { "a won friendly", int.MaxValue, int.MaxValue - 50, int.MaxValue, int.MaxValue },
        { "a won friendly", int.MaxValue - 1, int.MaxValue - 100, int.MaxValue, int.MaxValue },
        { "a won cup", 7, int.MaxValue - 10, 7, int.MaxValue },
    };

    [Theory]
    [MemberData(nameof(Earnings))]
    public void Wins_and_coins_stop_at_the_largest_integer(string how, int wins, int coins, int winsAfter, int coinsAfter)
    {
        // The text picks the starting screen and the route; anything but the cup's wording plays a
        // friendly.
        bool cup = how == "a won cup";
        using var f = new ScreenFixture(cup ? ScreenNames.Tournament : ScreenNames.Game, p =>
        {
            // Runs before the wins and coins are stored, so the row's own values are the ones that
            // stand.
            if (cup) TournamentTests.AtLevel(p, 3, 1);
            p.SetInt(Keys.PlayerWins, wins);
            p.SetInt(Keys.PlayerMoney, coins);
        }, frameTime: 1f / 64f);
        if (cup)
        {
            f.Tap(Names.BtnStart);
        }
        else
        {
            f.RunFor(1.2f);
            GlobalGameManager.playerGoals = 1;
            // The timer holds the moment the match ends, so this brings full time a tenth of a
            // second away, with the player leading by the goal set above.
            GlobalGameManager.gameTimer = f.now + 0.1f;
            f.RunUntil(() => GlobalGameManager.gameIsFinished, 1f, "full time");
            f.Tap(Names.MenuBtn);
        }
        f.RunUntil(() => f.screenName == ScreenNames.Menu, 2f, "the menu");
        Assert.Equal((winsAfter, coinsAfter), (f.prefs.GetInt(Keys.PlayerWins), f.prefs.GetInt(Keys.PlayerMoney)));
        Assert.Equal(coinsAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Object(Names.PlayerMoney).GetComponent<TextMesh>()!.text);
    }
}
