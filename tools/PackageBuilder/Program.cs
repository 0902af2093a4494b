using Kivo.Tools.PackageBuilder;

// package builder: turns the template sources in store/ into template archives and a catalogue text.
//   build STORE OUT   build every template of STORE into OUT (archives, thumbnails, icons, catalogue.json)
//   seed STORE        write the starter template sources into STORE (overwrites their files)
string command = args.Length > 0 && !args[0].Contains('/') && args[0] is "build" or "seed" ? args[0] : "build";
var rest = command == args.FirstOrDefault() ? args.Skip(1).ToArray() : args;
try
{
    switch (command)
    {
        case "seed" when rest.Length == 1:
            StoreSeed.Write(rest[0]);
            return 0;
        case "build" when rest.Length == 2:
            return StoreBuild.Run(rest[0], rest[1]) ? 0 : 1;
        default:
            Console.Error.WriteLine("usage: PackageBuilder [build] STORE OUT | seed STORE");
            return 2;
    }
}
catch (IOException e)
{
    Console.Error.WriteLine($"package builder: {e.Message}");
    return 1;
}
catch (UnauthorizedAccessException e)
{
    Console.Error.WriteLine($"package builder: {e.Message}");
    return 1;
}
