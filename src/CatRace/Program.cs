Console.WriteLine("CatRace");
