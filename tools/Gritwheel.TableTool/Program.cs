Console.Error.WriteLine("Gritwheel.TableTool: not built yet"); return 1;
