Console.WriteLine("Gritwheel");
