Console.WriteLine("The recogniser benchmark is not written yet.");
