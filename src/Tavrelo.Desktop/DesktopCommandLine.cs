/*
 * Turns command-line words into one immutable record, using System.CommandLine for the syntax and
 * its own checks for the values. Parse builds a new root command on each call and then tests the
 * result in a fixed order: help, version, syntax problems, blank values, frame count. The first
 * test that applies decides the answer. Failure is a null record with a message in error, while
 * help and version count as success with a flag set, so acting on them is left to the caller.
 * Usage is written by hand, so an option added to Parse has to be added there too.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.Globalization;
using System.Reflection;
using Tavrelo.Platform;

namespace Tavrelo.Desktop;

/// <summary>The program's own options, after the settings took theirs.</summary>
public sealed record DesktopCommandLine(int Frames, string? ScreenshotPath, bool Help, bool Gallery = false, bool UntilLobby = false,
    bool Transcript = false, string? PlayBook = null, bool Version = false)
{
    /// <summary>Frames run before a screenshot when no count is given: enough for the first screen to settle.</summary>
    public const int DefaultScreenshotFrames = 30;

    public const string Usage = """
        Usage: Tavrelo.Desktop [options]

        Opens the Tavrelo window. Closing it ends the program.

        Options:
          --frames N           run N frames, then exit
          --screenshot FILE    write what the window shows to FILE (PNG) after the frames ran, then exit
          --gallery            show the widget gallery instead of the game
          --until-lobby        exit once the lobby's first frame is drawn (with --screenshot, of that frame)
          --play BOOK          once the lobby shows, open BOOK (resource name or id) as its play button does,
                               and print how long after that call the chapter's first line was on screen
          --transcript         print what the reader sees and hears, one line each (as `tavrelo play` does),
                               and answer questions read from standard input, one a line:
                                 where TARGET   "at TARGET X Y" in window points, or "at TARGET none"
                                                (targets: play BOOK, claim, signclose, stream, top,
                                                option LETTER, back, next, shopclose, confirm, cancel)
                                 balance        "balance tickets N diamonds N"
                                 entry BOOK     the lobby entry's chapter and button texts
                                 shot FILE      write what the window shows to FILE (PNG)
          --help               show this text
          --version            print the version
          --<Setting> VALUE    override a setting of tavrelo.json (for example --DataDirectory DIR,
                               --WindowWidth 720); TAVRELO_<SETTING> environment variables do the same

        Without a display, set SDL_VIDEO_DRIVER=offscreen; without a sound card, SDL_AUDIO_DRIVER=dummy.
        """;

    // What each option with a value says when the value is missing or unusable.
    private static readonly Dictionary<string, string> s_needs = new(StringComparer.Ordinal)
    {
        ["--play"] = "--play needs the name or id of a book.",
        ["--frames"] = "--frames needs a whole number of frames above 0.",
        ["--screenshot"] = "--screenshot needs the path of the PNG file to write.",
    };

    /// <summary>Reads the words; null with <paramref name="error"/> on a word it does not know or a bad value.</summary>
    public static DesktopCommandLine? Parse(IReadOnlyList<string> words, out string error)
    {
        error = "";
        // Unmatched words do not enter the library's own error list, so reporting them rests on
        // CommandLineErrors.Describe below.
        var root = new RootCommand("Opens the Tavrelo window.") { TreatUnmatchedTokensAsErrors = false };
        CommandLineErrors.PlainHelp(root);
        // Read as text rather than as a number, so a value like "abc" reaches the check below and
        // gets the message from s_needs instead of the library's conversion error.
        var frames = new Option<string>("--frames");
        var screenshot = new Option<string>("--screenshot");
        var gallery = new Option<bool>("--gallery");
        var untilLobby = new Option<bool>("--until-lobby");
        var transcript = new Option<bool>("--transcript");
        var play = new Option<string>("--play");
        foreach (var option in new Option[] { frames, screenshot, gallery, untilLobby, transcript, play })
        {
            root.Add(option);
        }

        var parse = root.Parse(words);
        // Tested before any problem is looked at, so once the library has chosen help, mistakes
        // elsewhere on the line are not reported.
        if (parse.Action is HelpAction)
        {
            return new DesktopCommandLine(0, null, Help: true);
        }

        // Version is answered only when the library found no errors; otherwise the line falls
        // through to the problem report.
        if (root.Options.OfType<VersionOption>().Any(v => parse.GetResult(v) != null) && parse.Errors.Count == 0)
        {
            return new DesktopCommandLine(0, null, Help: false, Version: true);
        }

        var problems = CommandLineErrors.Describe(parse);
        if (problems.Count > 0)
        {
            var first = problems[0];
            // The first word of the problem is the lookup key: "--frames needs a value" gives
            // "--frames" and so its s_needs sentence. Other texts get a capital first letter and
            // the help hint. This relies on the exact wording Describe produces, so change both
            // together.
            var option = first.Split(' ', 2)[0];
            error = s_needs.TryGetValue(option, out var needs) && first.EndsWith("needs a value", StringComparison.Ordinal)
                ? needs
                : char.ToUpperInvariant(first[0]) + first[1..] + ". Run with --help for the options.";
            return null;
        }

        // GetResult tells a missing option from a blank one: without it, leaving out --play would
        // give null and be refused like --play "".
        if (parse.GetResult(play) != null && string.IsNullOrWhiteSpace(parse.GetValue(play)))
        {
            error = s_needs["--play"];
            return null;
        }

        if (parse.GetResult(screenshot) != null && string.IsNullOrWhiteSpace(parse.GetValue(screenshot)))
        {
            error = s_needs["--screenshot"];
            return null;
        }

        int? count = null;
        if (parse.GetValue(frames) is { } text)
        {
            // NumberStyles.None takes digits alone, so "+5", "-5" and "1,000" fail, as does a
            // number too big for an int; "0" parses and is refused by the second test.
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
            {
                error = s_needs["--frames"];
                return null;
            }

            count = n;
        }

        var shot = parse.GetValue(screenshot);
        var lobby = parse.GetValue(untilLobby);
        // An explicit count wins. Otherwise --screenshot alone gives 30, while --screenshot with
        // --until-lobby gives 0, because the lobby's first frame ends that run, not a count.
        return new DesktopCommandLine(count ?? (shot != null && !lobby ? DefaultScreenshotFrames : 0), shot, false,
            parse.GetValue(gallery), lobby, parse.GetValue(transcript), parse.GetValue(play));
    }

    /// <summary>This build's version, as <c>--version</c> prints it.</summary>
    public static string ProgramVersion => typeof(DesktopCommandLine).Assembly
        .GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
