namespace CatRace.Engine.Tests;
