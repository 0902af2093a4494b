/*
 * Parses the command line and hands over to the render command, the gallery or the app, whose
 * result becomes the exit code.
 */
using System.Globalization;
using Kivo.Desktop;
using Kivo.Desktop.Cli;
using Kivo.Platform.Core;

Timeline.Mark("main");

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var options = Options.Parse(args, out var error);
if (error is not null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(Options.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(Options.Usage);
    return 0;
}
// Tested first, so render wins when a gallery folder is given too.
if (options.Command == "render") return Kivo.Desktop.Render.RenderCommand.Run(options);
if (options.GalleryDir is { } gallery) return Kivo.Desktop.Gallery.Gallery.Run(gallery);
return App.Run(options);
