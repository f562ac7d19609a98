namespace CatRace.Engine;
