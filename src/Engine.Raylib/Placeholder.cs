namespace CatRace.Engine.Raylib;
