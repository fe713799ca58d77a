/*
 * Turns the argument list into a HostOptions and hands it to a start callback, whose result
 * becomes the process exit code. Build declares the options with their parsers, validators and
 * action. Run parses first and goes on to the action only if the parse left no errors, so the
 * action can rely on values that were already checked. A request to restore progress branches off
 * to a second callback and the host is not started. ReadWhole is the shared parser of the numeric
 * options and reports problems as parse errors, not exceptions.
 */
using System.CommandLine;
using System.CommandLine.Parsing;

namespace Deepwatch.Desktop.Hosting;

/// <summary>The program's command line: options, their checks, and the start of the host.</summary>
internal static class HostCommandLine
{
    /// <summary>Parses the arguments and runs the host; a bad option prints the usage and exits non-zero.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) =>
        Run(args, output, error, options => new DesktopHost(options, output, error).Run());

    /// <summary>
    /// The caller supplies start, so parsing and checking run the same way whatever is launched;
    /// start is not called when an option is bad or when help is asked for.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<HostOptions, int> start)
    {
        var root = Build(start, (folder, choice) => Progress.ProgressRestoreCommand.Run(folder, choice, output, error));
        var parsed = root.Parse(args);
        // The library writes its own text, such as the answer to --help, to the writers given here
        // instead of the console.
        var configuration = new InvocationConfiguration { Output = output, Error = error };
        if (parsed.Errors.Count > 0)
        {
            foreach (var problem in parsed.Errors)
            {
                error.WriteLine(problem.Message);
            }
            // Help is produced by parsing "--help" separately, because the failed parse cannot be
            // invoked for it. Both writers point to error, which leaves output free of usage text
            // after a bad option.
            error.WriteLine();
            // The usage goes with the complaint, so the fix is on screen.
            root.Parse("--help").Invoke(new InvocationConfiguration { Output = error, Error = error });
            return ExitCodes.BadOption;
        }
        return parsed.Invoke(configuration);
    }

    /// <summary>
    /// Validators and the action look results up by the option objects created here, so a new
    /// option has to be added to the root's list as well as declared, or the parser will not
    /// recognise it.
    /// </summary>
    public static RootCommand Build(Func<HostOptions, int> start, Func<string?, int?, int>? restoreProgress = null)
    {
        var restore = new Option<int?>("--restore-progress")
        {
            Description = "List the backups of the saved progress, or put backup <number> back, and exit",
            HelpName = "number",
            Arity = ArgumentArity.ZeroOrOne,
        };
        // The number is optional, and ReadWhole treats a missing one as an error, so the empty
        // case is caught first. A bare --restore-progress gives null, "--restore-progress 2" gives
        // 2, and 0 is refused.
        restore.CustomParser = r => r.Tokens.Count == 0 ? null : ReadWhole(r, 1, int.MaxValue);
        var width = new Option<int?>("--width") { Description = "Window width in pixels", HelpName = "pixels" };
        var height = new Option<int?>("--height") { Description = "Window height in pixels", HelpName = "pixels" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in fullscreen" };
        var data = new Option<string?>("--data") { Description = "Folder of the player's saved data", HelpName = "folder" };
        var scene = new Option<string>("--scene", "-s")
        {
            Description = "Scene to start with",
            HelpName = "name",
            DefaultValueFactory = _ => HostOptions.DefaultScene,
        };
        var level = new Option<int?>("--level") { Description = "Play this level (1 to 15) at once, if it is unlocked", HelpName = "number" };
        var submarine = new Option<int?>("--submarine") { Description = "With this submarine (1 to 5), if it is owned; 1 when not given", HelpName = "number" };
        var offline = new Option<bool>("--offline") { Description = "Report the network as unreachable" };
        var mute = new Option<bool>("--mute") { Description = "Play no sound" };
        var seed = new Option<int?>("--seed") { Description = "Fixed seed of the game's random numbers", HelpName = "number" };
        var frames = new Option<int?>("--frames")
        {
            Description = "Automation: run this many frames, print frame times and draw calls, save --screenshot and exit",
            HelpName = "count",
        };
        var autopilot = new Option<bool>("--autopilot")
        {
            Description = "The game plays itself through its buttons and controls; with --frames it prints what it did",
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Automation: PNG file written after the last frame", HelpName = "file" };
        var resize = new Option<string?>("--resize")
        {
            Description = "Automation: resize the window halfway through the run (for example 1024x768)",
            HelpName = "WxH",
        };

        width.CustomParser = r => ReadWhole(r, WindowSize.MinWidth, WindowSize.MaxSide);
        height.CustomParser = r => ReadWhole(r, WindowSize.MinHeight, WindowSize.MaxSide);
        frames.CustomParser = r => ReadWhole(r, 1, int.MaxValue);
        seed.CustomParser = r => ReadWhole(r, int.MinValue, int.MaxValue);
        level.CustomParser = r => ReadWhole(r, 1, 15);
        submarine.CustomParser = r => ReadWhole(r, 1, 5);
        // The option stays a string, and this check rejects what cannot be read as a size; the
        // action parses the same text again.
        resize.Validators.Add(r =>
        {
            if (r.GetValueOrDefault<string?>() is string text && !WindowSize.TryParse(text, out _))
            {
                r.AddError($"--resize wants a size like 1024x768 (at least {WindowSize.MinWidth}x{WindowSize.MinHeight}), not \"{text}\".");
            }
        });

        var root = new RootCommand("Deepwatch: underwater combat in a window.")
        {
            width, height, fullscreen, data, scene, level, submarine, offline, mute, seed, frames, autopilot, screenshot, resize, restore,
        };
        root.Validators.Add(r =>
        {
            // Presence decides, not the value: "--frames 0" still counts as automated, so its
            // range error is not joined by a misleading one about --screenshot.
            bool automated = r.GetResult(frames) is not null;
            if (!automated && r.GetResult(screenshot) is not null)
            {
                r.AddError("--screenshot is only used with --frames.");
            }
            // The default value gives --scene a result even when it was not typed, marked
            // Implicit. Without that test, "--level 3" alone would be refused.
            if (r.GetResult(scene) is { Implicit: false } && (r.GetResult(level) is not null || r.GetResult(submarine) is not null))
            {
                r.AddError("--scene cannot be combined with --level or --submarine, which open the gameplay scene.");
            }
            if (!automated && r.GetResult(resize) is not null)
            {
                r.AddError("--resize is only used with --frames.");
            }
        });
        root.SetAction(result =>
        {
            // Asks whether the option was given, since its value is null both when it is absent
            // and when it is bare.
            if (result.GetResult(restore) is not null && restoreProgress is not null)
            {
                return restoreProgress(result.GetValue(data), result.GetValue(restore));
            }
            // The return value can be ignored because the validator has already refused malformed
            // text. When --resize is absent, resizeTo is not used and ResizeTo becomes null.
            WindowSize.TryParse(result.GetValue(resize), out var resizeTo);
            var options = new HostOptions
            {
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                Fullscreen = result.GetValue(fullscreen),
                DataFolder = result.GetValue(data),
                StartScene = result.GetValue(scene) ?? HostOptions.DefaultScene,
                Level = result.GetValue(level),
                Submarine = result.GetValue(submarine),
                Offline = result.GetValue(offline),
                Mute = result.GetValue(mute),
                Seed = result.GetValue(seed),
                Frames = result.GetValue(frames),
                Autopilot = result.GetValue(autopilot),
                ScreenshotPath = result.GetValue(screenshot),
                ResizeTo = result.GetValue(resize) is null ? null : resizeTo,
            };
            return start(options);
        });
        return root;
    }

    /// <summary>A whole number within bounds; anything else is an error of that option.</summary>
    private static int? ReadWhole(ArgumentResult result, int minimum, int maximum)
    {
        // The option's name includes its dashes, so messages read like "--width needs a number."
        string name = result.Parent is OptionResult option ? option.Option.Name : "the value";
        if (result.Tokens.Count == 0)
        {
            result.AddError($"{name} needs a number.");
            return null;
        }
        string text = result.Tokens[^1].Value;
        // Only digits with an optional leading sign pass: "-5" is read, while "1,000", "1e3" and "
        // 5" are not. A number too big for an int, such as 3000000000, also fails here and gets
        // this message, not the range one.
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value))
        {
            result.AddError($"{name} wants a whole number, not \"{text}\".");
            return null;
        }
        if (value < minimum || value > maximum)
        {
            // int.MaxValue as the maximum means no upper limit worth naming. "--frames 0" gives
            // "must be at least 1, not 0", and "--level 16" gives "must be between 1 and 15, not
            // 16".
            result.AddError(maximum == int.MaxValue
                ? $"{name} must be at least {minimum}, not {value}."
                : $"{name} must be between {minimum} and {maximum}, not {value}.");
            return null;
        }
        return value;
    }
}

/// <summary>
/// Process exit codes, kept distinct so that a calling script can tell the outcomes apart; changing
/// a number breaks scripts that test for it.
/// </summary>
internal static class ExitCodes
{
    public const int Ok = 0;
    public const int BadOption = 1;
    public const int UnknownScene = 2;
    public const int NoDisplay = 3;
    public const int Failed = 4;
    public const int Locked = 5;
}
