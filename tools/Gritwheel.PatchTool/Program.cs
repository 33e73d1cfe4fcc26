Console.Error.WriteLine("Gritwheel.PatchTool: not built yet"); return 1;
