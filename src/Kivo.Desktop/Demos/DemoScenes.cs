using Kivo.Platform;

namespace Kivo.Desktop.Demos;

/// <summary>The engine demonstrations behind --demo NAME.</summary>
public static class DemoScenes
{
    public static readonly string[] Names = { "spectrum" };

    public static void Build(string name, IReadOnlyList<string> args)
    {
        switch (name)
        {
            case "spectrum":
                if (args.Count == 0) throw new ArgumentException("--demo spectrum needs a song file.");
                SpectrumDemo.Build(args[0]);
                break;
            default:
                throw new ArgumentException($"Unknown demo '{name}'. Demos: {string.Join(", ", Names)}.");
        }
    }
}
