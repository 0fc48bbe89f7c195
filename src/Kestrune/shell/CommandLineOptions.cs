/*
 * Turns the argument list into one options object, starting from the defaults and overwriting them
 * as options appear. Parse walks the list once with an index that the helpers share by reference:
 * Value takes the argument after an option and moves the index onto it, and Count builds on Value
 * for whole numbers. HttpAddress and ParseSize check text that Value has already fetched. The
 * first wrong argument throws, so a caller never receives a partly filled object. The setters are
 * private, which leaves Parse as the one place where values change.
 */
using System.Globalization;

namespace Kestrune.Shell;

/// <summary>
/// What the app was started with. Besides the scene and the backend, the capture and quit options let
/// window tests and documentation take a real screenshot of a scene without a person at the keyboard.
/// </summary>
public sealed class CommandLineOptions
{
    /// <summary>
    /// Usage states these defaults as plain text, so a change here must be repeated there.
    /// </summary>
    public const int DefaultWindowWidth = 1280;
    public const int DefaultWindowHeight = 720;
    public const int DefaultCaptureAfterFrames = 3;

    /// <summary>
    /// The closing quotes set the left margin that is stripped from each line, so moving them
    /// changes the indentation of the printed text.
    /// </summary>
    public const string Usage = """
        Usage: Kestrune [options]
          --scene NAME                 start in the registered scene NAME instead of the first one
          --headless                   run without a window (no drawing, input only from tests)
          --size WIDTHxHEIGHT          the window's size in pixels (default 1280x720)
          --capture PATH               write a PNG screen capture to PATH ...
          --capture-after-frames N     ... once N frames have run (default 3)
          --capture-scale N            ... at N times the window's resolution (default 1)
          --quit-after-frames N        quit once N frames have run
          --frame-stats                log frames per second, drawn frames and processor use every 5 s
          --server URL                 use the account server at URL instead of starting the embedded one
          --rules FILE                 play the table under the rule set in FILE instead of the shipped one
          --help                       show this text
        """;

    public string? Scene { get; private set; }

    public bool Headless { get; private set; }

    public int WindowWidth { get; private set; } = DefaultWindowWidth;

    public int WindowHeight { get; private set; } = DefaultWindowHeight;

    public string? CapturePath { get; private set; }

    public int CaptureAfterFrames { get; private set; } = DefaultCaptureAfterFrames;

    /// <summary>
    /// A capture setting is accepted without --capture; Parse does not check options against each
    /// other.
    /// </summary>
    public int CaptureScale { get; private set; } = 1;

    /// <summary>Frames after which the app quits; null runs until the window is closed.</summary>
    public int? QuitAfterFrames { get; private set; }

    /// <summary>Log frame rate, drawn frames and processor use every few seconds.</summary>
    public bool FrameStats { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The account server to use; null starts the embedded one (unless the settings name a server).</summary>
    public string? ServerUrl { get; private set; }

    /// <summary>The rule set file the table plays under; null plays the shipped rule set.</summary>
    public string? RulesPath { get; private set; }

    /// <summary>Reads the arguments; a wrong one fails with a <see cref="FormatException"/> that says which and why.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new CommandLineOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Names match exactly, including case. A repeated option overwrites the earlier value,
            // so the last one wins. --help does not end the loop, so a wrong argument after it
            // still throws.
            switch (name)
            {
                case "--scene":
                    options.Scene = Value(args, ref i, name);
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--size":
                    (options.WindowWidth, options.WindowHeight) = ParseSize(Value(args, ref i, name));
                    break;
                case "--capture":
                    options.CapturePath = Value(args, ref i, name);
                    break;
                case "--capture-after-frames":
                    options.CaptureAfterFrames = Count(args, ref i, name, minimum: 1);
                    break;
                case "--capture-scale":
                    options.CaptureScale = Count(args, ref i, name, minimum: 1);
                    break;
                case "--quit-after-frames":
                    options.QuitAfterFrames = Count(args, ref i, name, minimum: 1);
                    break;
                case "--frame-stats":
                    options.FrameStats = true;
                    break;
                case "--server":
                    options.ServerUrl = HttpAddress(Value(args, ref i, name), name);
                    break;
                case "--rules":
                    options.RulesPath = Value(args, ref i, name);
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                default:
                    throw new FormatException($"Unknown option \"{name}\".");
            }
        }

        return options;
    }

    /// <summary>
    /// Returns the argument after the option and leaves the index on it, so that the loop's own
    /// increment lands on the next option. With "--scene table --headless", the index goes from 0
    /// to 1 here and the loop continues at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i, string name)
    {
        // A following "--" word counts as a missing value, so "--scene --headless" reports --scene
        // instead of taking "--headless" as a scene name. A value with a single dash passes this
        // test.
        if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]) || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new FormatException($"Option {name} needs a value.");
        }

        return args[++i];
    }

    private static string HttpAddress(string text, string name)
    {
        // The scheme test is needed besides the parse: "localhost:5080" parses as an absolute
        // address whose scheme is "localhost", and is refused here. The text is returned as typed,
        // not in the form Uri would give it.
        if (Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return text;
        }

        throw new FormatException($"Option {name} needs an http or https address, not \"{text}\".");
    }

    private static int Count(IReadOnlyList<string> args, ref int i, string name, int minimum)
    {
        var text = Value(args, ref i, name);
        // NumberStyles.None allows digits only, so "-5", "+5", "1,000" and text with spaces fail,
        // as does a number too large for an int. With a minimum of 1, "0" parses but is refused by
        // the second test.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value < minimum)
        {
            throw new FormatException($"Option {name} needs a whole number of at least {minimum}, not \"{text}\".");
        }

        return value;
    }

    private static (int Width, int Height) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        // There must be exactly two parts, so "1280" and "1280x720x2" fail before any number is
        // read. The limits are inclusive: "320x180" passes and "319x180" does not. Parse assigns
        // width and height from one returned pair, so a bad height cannot leave a new width
        // behind.
        if (parts.Length == 2 &&
            int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width) &&
            int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height) &&
            width is >= 320 and <= 16384 && height is >= 180 and <= 16384)
        {
            return (width, height);
        }

        throw new FormatException($"Option --size needs WIDTHxHEIGHT between 320x180 and 16384x16384, not \"{text}\".");
    }
}
