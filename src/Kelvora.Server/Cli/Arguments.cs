/*
 * Sorts a command line into values by flag and a set of switches, which a command then fetches by
 * name. Parse refuses flags that the command does not list, and the getters refuse missing,
 * repeated or malformed values, all with a UsageException. Repeated values are kept as a list, so
 * whether repetition is allowed is decided on reading, by calling All or Optional.
 */
using System.Globalization;

namespace Kelvora.Server.Cli;

internal sealed class UsageException(string message) : Exception(message);

/// <summary>"--flag value" pairs (a flag may repeat) and bare "--switch" flags, checked against what the command accepts.</summary>
internal sealed class Arguments
{
    private readonly Dictionary<string, List<string>> _values = [];
    private readonly HashSet<string> _switches = [];

    private Arguments()
    {
    }

    public static Arguments Parse(IReadOnlyList<string> args, IReadOnlyCollection<string> valueFlags, IReadOnlyCollection<string>? switchFlags = null)
    {
        var parsed = new Arguments();
        for (var i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (switchFlags?.Contains(flag) == true)
            {
                parsed._switches.Add(flag);
            }
            else if (valueFlags.Contains(flag))
            {
                if (i + 1 >= args.Count)
                {
                    throw new UsageException($"{flag} needs a value.");
                }
                // The next argument is taken as the value even when it looks like a flag: "--name
                // --force" gives --name the value "--force".
                var value = args[++i];
                if (!parsed._values.TryGetValue(flag, out var list))
                {
                    parsed._values[flag] = list = [];
                }
                list.Add(value);
            }
            else
            {
                throw new UsageException($"Unknown argument '{flag}'.");
            }
        }
        return parsed;
    }

    public string Required(string flag) => Optional(flag) ?? throw new UsageException($"{flag} is required.");

    public string? Optional(string flag)
    {
        if (!_values.TryGetValue(flag, out var list))
        {
            return null;
        }
        if (list.Count > 1)
        {
            throw new UsageException($"{flag} may be given only once.");
        }
        // The list has at least one item, since Parse creates it only when it has a value to add.
        return list[0];
    }

    /// <summary>
    /// Values come in the order they were typed; a flag that was not given yields an empty list.
    /// </summary>
    public IReadOnlyList<string> All(string flag) => _values.TryGetValue(flag, out var list) ? list : [];

    public bool Has(string switchFlag) => _switches.Contains(switchFlag);

    public float RequiredNumber(string flag)
    {
        var text = Required(flag);
        // The invariant culture makes "1.25" mean the same on any machine, and "1,25" is refused.
        // "NaN" and "Infinity" do parse as floats, which is why IsFinite is needed.
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value) && value >= 0
            ? value
            : throw new UsageException($"{flag} needs a non-negative number such as 1.25, not '{text}'.");
    }

    /// <summary>
    /// Letter case does not matter, so "YES" gives true; the error message shows the text in lower
    /// case.
    /// </summary>
    public bool RequiredBoolean(string flag) => Required(flag).ToLowerInvariant() switch
    {
        "true" or "yes" or "1" => true,
        "false" or "no" or "0" => false,
        var other => throw new UsageException($"{flag} needs true or false, not '{other}'."),
    };
}
