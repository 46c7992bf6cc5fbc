using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Plankwise.Cli;

/// <summary>
/// The options that several commands take, each defined once and added to every command that takes it, so its
/// name, value, check and help read the same everywhere. An option of one command only is defined beside it.
/// </summary>
public static class CliOptions
{
    public const double DefaultSeconds = 10;
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    public static readonly Option<string> Scene = Text("--scene", "NAME", "the scene, by name: MainMenu, Level1 ... Level72");

    public static readonly Option<string> Script = Text("--script", "FILE",
        "an input script played in place of a player: one action per line, TIME ACTION [TARGET]");

    public static readonly Option<double> Seconds = SecondsOption("--seconds", "S", DefaultSeconds, "how long, in seconds");

    public static readonly Option<string> DataDir = Text("--data-dir", "DIR",
        "the folder of the settings and progress (prefs.json) in place of the player's own");

    /// <summary>Taken by the window and by every command, so it is defined once on the root for all of them.</summary>
    public static readonly Option<string> Content = new("--content")
    {
        HelpName = "DIR",
        Recursive = true,
        Description = "read the scenes from DIR (a folder holding scenes/ and templates/) in place of the content " +
                      "folder beside the program; the folder used is named on standard error",
    };

    public static readonly Option<long> MaxCombinations = Count("--max-combinations", "N", SolveCommand.DefaultMaxCombinations, 1,
        "refuse to try more settings than N");

    public static readonly Option<int> Width = Pixels("--width", "W", DefaultWidth, "the picture's width in pixels (16 to 8192)");
    public static readonly Option<int> Height = Pixels("--height", "H", DefaultHeight, "the picture's height in pixels (16 to 8192)");

    public static readonly Option<string> Quality = Text("--quality", "NAME",
        "the render quality: Low, Medium, High or Ultra (default: the stored setting)");

    /// <summary>On the root and every command under it.</summary>
    public static readonly Option<bool> Help = new("--help", "-h") { Description = "show this help", Arity = ArgumentArity.Zero, Recursive = true };
    public static readonly Option<bool> Version = Flag("--version", "show the version");

    static Option<bool> Flag(string name, string description, params string[] aliases) =>
        new(name, aliases) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>A value option; values never start with "--", so the next option is never taken for one.</summary>
    public static Option<string> Text(string name, string helpName, string description) =>
        new(name) { HelpName = helpName, Description = description };

    /// <summary>A duration in seconds: a plain non-negative decimal number.</summary>
    public static Option<double> SecondsOption(string name, string helpName, double defaultValue, string description) =>
        Checked(name, helpName, defaultValue, description, "seconds (a number like 2.5)",
            text => double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) ? s : null);

    /// <summary>A whole number of at least <paramref name="min"/>, written with digits only.</summary>
    public static Option<long> Count(string name, string helpName, long defaultValue, long min, string description) =>
        Checked(name, helpName, defaultValue, description, $"a whole number of at least {min}",
            text => long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= min ? v : null);

    static Option<int> Pixels(string name, string helpName, int defaultValue, string description) =>
        Checked(name, helpName, defaultValue, description, "a whole number of pixels from 16 to 8192",
            text => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v >= 16 && v <= 8192 ? v : null);

    /// <summary>A value option read by <paramref name="read"/> (null: not a value it takes), with one message for what it wants.</summary>
    static Option<T> Checked<T>(string name, string helpName, T defaultValue, string description, string wants, Func<string, T?> read)
        where T : struct => new(name)
        {
            HelpName = helpName,
            Description = description,
            DefaultValueFactory = _ => defaultValue,
            CustomParser = r =>
            {
                if (r.Tokens.Count == 0) return defaultValue;
                var text = r.Tokens[0].Value;
                if (read(text) is { } value) return value;
                r.AddError($"{name} wants {wants}, got '{text}'");
                return defaultValue;
            },
        };

    /// <summary>Whether the option was written on the command line (not just its default).</summary>
    public static bool Given(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>The option's value as it was written, for messages that quote it.</summary>
    public static string Written(this ParseResult result, Option option) =>
        result.GetResult(option) is { Tokens.Count: > 0 } r ? r.Tokens[0].Value : "";
}
