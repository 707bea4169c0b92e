Console.WriteLine("KidMotion server: not wired yet");
