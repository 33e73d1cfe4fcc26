using Gritwheel.Engine;
using Gritwheel.Game.Data;

// Enciphers a readable table for shipping or patching, or deciphers a shipped one for editing.
// Uses the game's own cipher and the table key of the shipped build settings.

static int Usage()
{
    Console.Error.WriteLine("usage: Gritwheel.TableTool encipher IN OUT");
    Console.Error.WriteLine("       Gritwheel.TableTool decipher IN OUT");
    Console.Error.WriteLine("       Gritwheel.TableTool check IN      (reads an enciphered table and prints its size)");
    return 2;
}

if (args.Length < 2) return Usage();
var mode = args[0].ToLowerInvariant();
try
{
    Packet.m_Key = Packet.KeyFromText(BuildSettings.ReadEmbedded().GetValueOrDefault("tableKey", ""));
    var input = File.ReadAllBytes(args[1]);
    switch (mode)
    {
        case "encipher":
        case "decipher":
        {
            if (args.Length != 3) return Usage();
            if (input.Length == 0) { Console.Error.WriteLine($"{args[1]} is empty; nothing to {mode}."); return 1; }
            // Both calls work in place on input, and the same array is written out below, so the
            // output is as long as the input.
            if (mode == "encipher") Packet.Encode(input); else Packet.Decode(input);
            AppPaths.WriteAtomic(Path.GetFullPath(args[2]), input);
            Console.WriteLine($"{mode}ed {args[1]} -> {args[2]} ({input.Length} bytes)");
            return 0;
        }
        case "check":
        {
            var csv = new CsvReader(input, true);
            if (!csv.isValid()) { Console.Error.WriteLine($"{args[1]}: not a table"); return 1; }
            // The column count is taken from row 0 alone.
            Console.WriteLine($"{args[1]}: {csv.getRowCount()} rows, {csv.getColCount(0)} header columns");
            return 0;
        }
        default:
            return Usage();
    }
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
{
    Console.Error.WriteLine($"Gritwheel.TableTool: {e.Message}");
    return 1;
}
