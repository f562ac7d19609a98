namespace CatRace.Game.Tests;
