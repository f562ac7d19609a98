namespace CatRace.Platform.Tests;
