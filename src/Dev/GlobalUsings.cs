global using System.Numerics;
global using Dischetto.Engine;
global using Dischetto.Game.Screens;
