Console.Error.WriteLine("server: not built yet"); return 1;
