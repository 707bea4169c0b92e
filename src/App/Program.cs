Console.WriteLine("KidMotion");
