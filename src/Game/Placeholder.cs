namespace CatRace.Game;
