namespace CatRace.EndToEnd.Tests;
