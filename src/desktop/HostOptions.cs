/*
 * Turns the command line into one settings object for the rest of the program. Parse starts from
 * the property defaults and walks the arguments once, left to right; a flag that takes a value
 * also consumes the argument after it. Numbers are checked here, while names and paths are stored
 * as given. A bad argument ends parsing with an ArgumentException, whose message the caller
 * prints. Flags with no case of their own land in Extra, where the code that wires up the app
 * looks them up by key.
 */
using System.Globalization;
using VellumarAR.App;

namespace VellumarAR.Desktop;

/// <summary>The app's command line. Kept stable: scripts and checks drive the app through it.</summary>
public sealed class HostOptions
{
    public string Camera { get; set; } = "sim";
    public string? Installation { get; set; }
    public string? DataDir { get; set; }
    public bool Headless { get; set; }
    /// <summary>
    /// Null means the flag was not given, which differs from 0; the value goes to the host's Run as
    /// it is.
    /// </summary>
    public double? QuitAfter { get; set; }
    public List<(string Path, double At)> Screenshots { get; } = new();
    public string? LogFile { get; set; }
    public string? Scene { get; set; }
    public string? Script { get; set; }
    public bool DebugOverlay { get; set; }
    /// <summary>Headless runs step a manual clock by this much per frame (deterministic); 0 = real time.</summary>
    public double FixedStep { get; set; }
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    /// <summary>Anything the app itself defines (--key value); later flags win.</summary>
    public Dictionary<string, string> Extra { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Also serves as a marker: --help throws this text as the exception message, and Main compares
    /// the message with it to choose exit code 0.
    /// </summary>
    public const string Usage = """
        Usage: vellumar-ar [options]
          --camera sim|sim:path=FILE|webcam:N|file:PATH|image:PATH   camera source (default sim)
          --installation FILE      installation settings (default: installation.json beside the program)
          --data-dir DIR           keep all data, cache and settings under DIR
          --headless               run the frame loop without a window
          --quit-after SECONDS     end the run after this many seconds
          --screenshot PATH@SECS   write a PNG of the window at that time (repeatable)
          --log FILE               also write the log to FILE
          --scene NAME             start a debug scene (gallery, flock, marker)
          --script FILE            run timed synthetic input steps (JSON)
          --debug-overlay          outline found targets with name and status
          --fixed-step SECONDS     headless: advance time by this much per frame
          --size WxH               window size (default 540x960)
        """;

    /// <summary>The part of the command line the app itself reads.</summary>
    public AppLaunchOptions ForApp() => new(Installation, DataDir, Scene);

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a readable message.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is not read again as a flag. It is taken
            // even when it starts with "--": "--log --headless" sets LogFile to "--headless" and
            // leaves Headless false.
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--camera": o.Camera = Next(); break;
                case "--installation": o.Installation = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--headless": o.Headless = true; break;
                case "--quit-after": o.QuitAfter = Seconds(a, Next()); break;
                case "--screenshot":
                {
                    var v = Next();
                    int at = v.LastIndexOf('@');
                    if (at <= 0) throw new ArgumentException("--screenshot takes PATH@SECONDS");
                    o.Screenshots.Add((v[..at], Seconds(a, v[(at + 1)..])));
                    break;
                }
                case "--log": o.LogFile = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--debug-overlay": o.DebugOverlay = true; break;
                case "--fixed-step": o.FixedStep = Seconds(a, Next()); break;
                case "--size":
                {
                    var v = Next().Split('x');
                    // The separator is a lowercase x, and both sides must be whole numbers of at
                    // least 64. "800x600" passes; "800x" and "800x600x2" do not.
                    if (v.Length != 2 || !int.TryParse(v[0], out var w) || !int.TryParse(v[1], out var h) || w < 64 || h < 64)
                        throw new ArgumentException("--size takes WIDTHxHEIGHT");
                    o.Width = w; o.Height = h;
                    break;
                }
                case "--help" or "-h": throw new ArgumentException(Usage);
                default:
                    // The next argument becomes the value unless it starts with "--"; with none to
                    // take, the value is "true". So "--opener foo --mute" stores opener=foo and
                    // mute=true. A bare word reaches the error below only when no flag before it
                    // has consumed it.
                    if (a.StartsWith("--", StringComparison.Ordinal) && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        o.Extra[a[2..]] = args[++i];
                    else if (a.StartsWith("--", StringComparison.Ordinal))
                        o.Extra[a[2..]] = "true";
                    else throw new ArgumentException($"Unknown argument: {a}");
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Reads a dot as the decimal point whatever the system's locale. Zero is allowed; NaN needs
    /// its own test because NaN &lt; 0 is false.
    /// </summary>
    static double Seconds(string flag, string v)
    {
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
            throw new ArgumentException($"{flag}: '{v}' is not a number of seconds");
        return s;
    }
}
