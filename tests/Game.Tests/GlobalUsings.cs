global using System.Numerics;
global using Dischetto.Engine;
global using Dischetto.Game.Ai;
global using Dischetto.Game.Data;
global using Dischetto.Game.Match;
global using Dischetto.Game.Tests.Support;
