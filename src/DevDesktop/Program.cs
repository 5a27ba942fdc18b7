/*
 * Starts the desktop program, registering the game's screens first and then the development ones.
 */
using Dischetto.Dev;
using Dischetto.Game.Screens;

namespace Dischetto.DevDesktop;

internal static class Program
{
    private static int Main(string[] args) => Desktop.Program.Run(args, static scenes =>
    {
        GameScreens.RegisterAll(scenes);
        DevScreens.RegisterAll(scenes);
    });
}
