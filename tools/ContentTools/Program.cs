/*
 * Runs the content step named by the first argument, or the full run when there is none, against
 * the repository root. It returns 0 on success, 1 when a step throws InvalidOperationException and
 * 2 for an unknown command.
 */
using System.Globalization;
using Kivo.ContentTools;

// Threads without a culture of their own take this default, which covers pool threads that format
// song lengths.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

string command = args.Length > 0 ? args[0] : "all";
string root = Paths.FindRepositoryRoot();
var generator = new Generator(root);
try
{
    switch (command)
    {
        case "all": generator.All(); break;
        case "songs": generator.Songs(); break;
        case "measure": generator.MeasureSongs(); break;
        case "sprites": generator.Sprites(); break;
        case "frames": generator.Frames(); break;
        case "layers": generator.Layers(); break;
        case "watermark": generator.Watermark(); break;
        case "sheets": generator.Sheets(); break;
        case "manifest": generator.Manifest(); break;
        default:
            Console.Error.WriteLine($"Unknown command '{command}'. Use: all, songs, measure, sprites, frames, layers, watermark, sheets, manifest.");
            return 2;
    }
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return 0;
