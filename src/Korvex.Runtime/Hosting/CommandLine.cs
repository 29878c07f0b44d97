/*
 * Turns an argument list into a lookup of options, checked against the options the caller
 * declares. TryParse is the way to get an instance: it walks the arguments once and stops at the
 * first bad one with a message. Has, Value and FirstGiven then read the stored text, while TryInt
 * and TryFloat convert and range-check it only when asked, so a malformed number surfaces there
 * and not during parsing. Usage builds help text from the same kind of option list.
 */
using System.Globalization;

namespace Korvex.Runtime.Hosting;

/// <summary>
/// Parsed <c>--name [value]</c> options. Each layer declares the options it reads; anything
/// else, and an option given twice, is refused with a message naming it.
/// </summary>
public sealed class CommandLine
{
    /// <summary>
    /// A key is present once its option was given; a flag is stored with a null value, so only Has
    /// tells a given flag from an absent one.
    /// </summary>
    private readonly Dictionary<string, string?> _values = new(StringComparer.Ordinal);

    private CommandLine() { }

    /// <summary>
    /// On failure, line still holds the options read before the bad argument, so use it only when
    /// this returns true.
    /// </summary>
    public static bool TryParse(IReadOnlyList<string> args, IEnumerable<CommandOption> known, out CommandLine line, out string error)
    {
        // Throws if two declared options share a name.
        var byName = known.ToDictionary(s => s.Name, StringComparer.Ordinal);
        line = new CommandLine();
        error = "";
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
            {
                error = $"unexpected argument \"{arg}\" (options start with --; try --help)";
                return false;
            }
            var name = arg[2..];
            string? inlineValue = null;
            // Only the first = splits: --a=b=c gives name a and value b=c, and --a= gives an empty
            // value, which is not null and so doesn't take the next argument.
            int eq = name.IndexOf('=');
            if (eq >= 0)
            {
                inlineValue = name[(eq + 1)..];
                name = name[..eq];
            }
            if (!byName.TryGetValue(name, out var option))
            {
                error = $"unknown option --{name} (try --help)";
                return false;
            }
            // A second --level or --port would silently win over the first: say so instead.
            if (line._values.ContainsKey(name))
            {
                error = $"option --{name} is given twice";
                return false;
            }
            if (option.TakesValue)
            {
                var value = inlineValue;
                if (value is null)
                {
                    if (i + 1 >= args.Count)
                    {
                        error = $"option --{name} needs a value ({option.ValueName})";
                        return false;
                    }
                    // Advancing i consumes the value, whatever it starts with, so -5 can be given
                    // as a value.
                    value = args[++i];
                }
                line._values[name] = value;
            }
            else
            {
                if (inlineValue is not null)
                {
                    error = $"option --{name} takes no value";
                    return false;
                }
                line._values[name] = null;
            }
        }
        return true;
    }

    public bool Has(string name) => _values.ContainsKey(name);

    public string? Value(string name) => _values.GetValueOrDefault(name);

    /// <summary>The first of <paramref name="names"/> that was given, or null.</summary>
    public string? FirstGiven(params ReadOnlySpan<string> names)
    {
        // Priority follows the order of names, not the order on the command line.
        foreach (var n in names)
            if (Has(n)) return n;
        return null;
    }

    public bool TryInt(string name, int min, int max, out int? value, out string error)
    {
        value = null;
        error = "";
        // An absent option succeeds with a null value, leaving the default to the caller; false
        // means bad text or out of range.
        if (Value(name) is not { } text) return true;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
        {
            error = $"option --{name} needs a whole number from {min} to {max}, not \"{text}\"";
            return false;
        }
        value = v;
        return true;
    }

    public bool TryFloat(string name, float min, float max, out float? value, out string error)
    {
        value = null;
        error = "";
        if (Value(name) is not { } text) return true;
        // NaN passes both range comparisons, hence the finite check.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
        {
            error = $"option --{name} needs a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{text}\"";
            return false;
        }
        value = v;
        return true;
    }

    public static string Usage(IEnumerable<CommandOption> options)
    {
        var lines = options.Select(s => (Left: s.TakesValue ? $"--{s.Name} {s.ValueName}" : $"--{s.Name}", s.Help)).ToList();
        // The longest left column plus two spaces; Max throws on an empty option list.
        int width = lines.Max(l => l.Left.Length) + 2;
        return string.Join(Environment.NewLine, lines.Select(l => "  " + l.Left.PadRight(width) + l.Help));
    }
}
