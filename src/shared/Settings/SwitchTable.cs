using System.Text;

namespace Settings;

/// <summary>
/// The switches a program understands: its usage text, and the names given on a command line
/// that are not among them.
/// </summary>
public sealed class SwitchTable(params IReadOnlyList<Switch> switches)
{
    public IReadOnlyList<Switch> Switches { get; } = switches;

    /// <summary>One line per switch: the switch with its value, its description and its default.</summary>
    public string Usage()
    {
        var heads = Switches.Select(s => s.IsFlag ? $"--{s.Name}" : $"--{s.Name} {s.Value}").ToList();
        int width = heads.Max(h => h.Length) + 2;
        var text = new StringBuilder();
        for (int i = 0; i < Switches.Count; i++)
        {
            var s = Switches[i];
            text.Append("  ").Append(heads[i].PadRight(width)).Append(s.Description);
            if (s.Default is { } value)
                text.Append(" (default ").Append(value).Append(')');
            text.AppendLine();
        }
        return text.ToString();
    }

    /// <summary>The given names that are not switches of this table, in the order given.</summary>
    public IReadOnlyList<string> Unknown(IReadOnlyDictionary<string, string> given) =>
        given.Keys.Where(key => !Switches.Any(s => s.Matches(key))).ToList();

    /// <summary>Throws an <see cref="ArgumentException"/> naming the first given name that is not a switch of <paramref name="program"/>.</summary>
    public void CheckKnown(IReadOnlyDictionary<string, string> given, string program)
    {
        if (Unknown(given) is [var first, ..])
            throw new ArgumentException($"'--{first}' is not a switch of {program}; --help lists them.");
    }
}
