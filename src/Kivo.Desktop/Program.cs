Console.WriteLine("Kivo");
