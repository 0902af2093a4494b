/*
 * Turns the command line into one Options object, which callers get from Parse and can read but
 * not set. Parse walks the words from left to right and handles the global options. At the first
 * word without a leading dash it hands all remaining words to TakeCommandArgs, which still picks
 * out a few shared options and keeps the rest for the command. The value parsers throw
 * FormatException on bad input. Parse catches it and passes the message out through its error
 * parameter, so a caller must check that before using the options.
 */
using System.Globalization;

namespace Kivo.Desktop.Cli;

/// <summary>The program's command line. Errors are sentences for the user, not exceptions.</summary>
public sealed class Options
{
    public int ScreenWidth { get; private set; } = 720;
    public int ScreenHeight { get; private set; } = 1280;
    public bool Headless { get; private set; }
    public bool NoHost { get; private set; }
    public string? DataDir { get; private set; }
    public string? LogFile { get; private set; }
    public string? ScriptFile { get; private set; }
    public string? HostLogFile { get; private set; }
    public string? VideosDir { get; private set; }
    public string? Demo { get; private set; }
    public List<string> DemoArgs { get; } = new();
    /// <summary>
    /// Null means the option was not given, which keeps "--seed 0" distinct from no seed at all.
    /// </summary>
    public int? Seed { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    public string? GalleryDir { get; private set; }
    public string? Command { get; private set; }
    public List<string> CommandArgs { get; } = new();
    public bool ShowHelp { get; private set; }
    public bool Verbose { get; private set; }

    /// <summary>
    /// The screen range and default size in this text repeat the limits in ParseScreen and the
    /// initial ScreenWidth and ScreenHeight, so change them together.
    /// </summary>
    public const string Usage = """
        Usage: kivo [options]
               kivo [options] render --start-data JSON|FILE --quality 360|480|720|1080 --out DIR [--photos a?b?c] [--text "…"] [--layer N]
               kivo [options] render --jobs FILE [--parallel N] --out DIR [--quality …]   (many videos: one start-data object a line, see README.md)

        Options:
          --screen WxH        size of the virtual phone screen (portrait, width 320–1440; default 720x1280)
          --headless          run the frame loop without a window
          --no-host           run without the desktop host (development starts)
          --data-dir DIR      keep settings, host storage and logs under DIR
          --log FILE          also write the log channel to FILE
          --verbose           echo every log line in the terminal (by default only warnings and errors;
                              everything is always in the log file)
          --script FILE       replay a script of host messages and user actions (JSON lines)
          --host-log FILE     write every outgoing host call and incoming message as JSON lines
          --videos-dir DIR    where exported videos go (default: the user's videos folder)
          --demo NAME [ARGS]  show an engine demo (widgets, text, particles, spectrum FILE, beat FILE)
          --seed N            seed the random source so that runs repeat
          --frames N          quit after N frames
          --screenshot FILE   save a screenshot of the last frame (with --frames)
          --gallery DIR       render every template, theme frame and transition to PNG, and a contact sheet
          --help              show this text

        In the window: Escape goes back, Ctrl+Q quits (as closing the window does).
        The script language of --script and the format of --host-log: docs/automation.md
        """;

    /// <summary>
    /// When error comes back non-null, the returned object holds only what was read before the bad
    /// word, with defaults for the rest.
    /// </summary>
    public static Options Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value, so the loop does not read that value
            // again as an option. The value is taken whatever it looks like, even with leading
            // dashes.
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value.");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--screen": o.ParseScreen(Next()); break;
                    case "--headless": o.Headless = true; break;
                    case "--no-host": o.NoHost = true; break;
                    case "--verbose": o.Verbose = true; break;
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--log": o.LogFile = Next(); break;
                    case "--script": o.ScriptFile = Next(); break;
                    case "--host-log": o.HostLogFile = Next(); break;
                    case "--videos-dir": o.VideosDir = Next(); break;
                    case "--seed": o.Seed = ParseInt(a, Next()); break;
                    // The minimum of 1 turns "--frames 0" into an error rather than a run of no
                    // frames.
                    case "--frames": o.Frames = ParseInt(a, Next(), min: 1); break;
                    case "--screenshot": o.ScreenshotFile = Next(); break;
                    case "--gallery": o.GalleryDir = Next(); break;
                    case "--demo":
                        // The name is required, then every word up to the next one starting with
                        // "--" belongs to the demo: "--demo spectrum song.wav --seed 3" gives Demo
                        // "spectrum", DemoArgs ["song.wav"] and Seed 3. A command name placed here
                        // would be swallowed as a demo argument.
                        o.Demo = Next();
                        while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o.DemoArgs.Add(args[++i]);
                        break;
                    // Only sets the flag; parsing goes on, so a bad option after it still reports
                    // an error.
                    case "-h" or "--help": o.ShowHelp = true; break;
                    default:
                        if (o.Command is null && !a.StartsWith('-'))
                        {
                            o.Command = a;
                            // Called inside the try, so a bad number after the command name is
                            // reported the same way as one before it. The method reads to the end
                            // of the list, hence the return that follows.
                            o.TakeCommandArgs(args, i + 1);
                            return o;
                        }
                        throw new FormatException($"Unknown option '{a}'.");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return o;
            }
        }
        return o;
    }

    /// <summary>The options of every command (where the data and the videos go, the seed) may also come
    /// after the command's name; the command's own options, each with its value, are kept for it.</summary>
    private void TakeCommandArgs(IReadOnlyList<string> args, int from)
    {
        for (int i = from; i < args.Count; i++)
        {
            string a = args[i];
            // A shared option that is the last word has no value, fails its "when" guard and falls
            // to the default case, which keeps it in CommandArgs as written.
            bool hasValue = i + 1 < args.Count;
            switch (a)
            {
                case "--data-dir" when hasValue: DataDir = args[++i]; break;
                case "--videos-dir" when hasValue: VideosDir = args[++i]; break;
                case "--log" when hasValue: LogFile = args[++i]; break;
                case "--seed" when hasValue: Seed = ParseInt(a, args[++i]); break;
                case "--verbose": Verbose = true; break;
                default:
                    // For "render --out DIR --seed 5" this keeps ["--out", "DIR"] while Seed
                    // becomes 5. A word without leading dashes is kept alone.
                    CommandArgs.Add(a);
                    // A command option's value is never read as an option ("--text --seed" is a text).
                    if (a.StartsWith("--", StringComparison.Ordinal) && hasValue) CommandArgs.Add(args[++i]);
                    break;
            }
        }
    }

    private void ParseScreen(string value)
    {
        // Lowercasing first lets "1080X1920" pass as well as "1080x1920".
        var parts = value.ToLowerInvariant().Split('x');
        // NumberStyles.None accepts digits only, so signs and spaces are refused, as are a missing
        // part and a third one.
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
            throw new FormatException($"--screen takes WIDTHxHEIGHT, for example 1080x1920 (got '{value}').");
        if (w < 320 || w > 1440) throw new FormatException($"The screen width must be between 320 and 1440 (got {w}).");
        // A square screen passes, since only a height below the width is refused.
        if (h < w) throw new FormatException($"The screen must be portrait: height {h} is less than width {w}.");
        if (h > 4096) throw new FormatException($"The screen height must be at most 4096 (got {h}).");
        // Both sizes are stored only after every check, so a refused value leaves the previous
        // pair intact.
        ScreenWidth = w;
        ScreenHeight = h;
    }

    private static int ParseInt(string option, string value, int min = int.MinValue)
    {
        // A number too large for an int fails TryParse and gets the same message as text would.
        // The bound is named only when one was passed: "--frames 0" yields "--frames takes a whole
        // number of at least 1 (got '0')."
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min)
            throw new FormatException($"{option} takes a whole number{(min > int.MinValue ? $" of at least {min}" : "")} (got '{value}').");
        return n;
    }
}
