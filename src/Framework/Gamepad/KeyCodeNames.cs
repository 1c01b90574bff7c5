using Trays.Platform.Input;

namespace Trays.Framework;

/// <summary>
/// The key codes with their stored names, in ascending code order. 309 and 310 have two names
/// each, so the enum's own name lookup cannot be trusted; this table walks the declared set once.
/// </summary>
public static class KeyCodeNames
{
    static readonly (KeyCode code, string name)[] _entries = Build();
    static readonly KeyCode[] _codes = _entries.Select(e => e.code).Distinct().ToArray();
    static readonly Dictionary<KeyCode, string> _first = _entries.GroupBy(e => e.code).ToDictionary(g => g.Key, g => g.First().name);

    /// <summary>Every (code, name) pair in ascending code order; a code with two names appears twice, its main name first.</summary>
    public static IReadOnlyList<(KeyCode code, string name)> Entries => _entries;

    /// <summary>Every code once, ascending.</summary>
    public static IReadOnlyList<KeyCode> Codes => _codes;

    /// <summary>The code's main name ("RightCommand" for 309), or "None" for a code outside the set.</summary>
    public static string NameOf(KeyCode code) => _first.TryGetValue(code, out var n) ? n : "None";

    /// <summary>The first code, in ascending order, whose name is exactly <paramref name="name"/>; None when none is.</summary>
    public static KeyCode Lookup(string name)
    {
        foreach (var (code, n) in _entries)
            if (string.Equals(n, name, StringComparison.Ordinal)) return code;
        return KeyCode.None;
    }

    static (KeyCode, string)[] Build()
    {
        // Field declaration order keeps the main name of a doubly named code ahead of its alias.
        var fields = typeof(KeyCode).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        return fields
            .Select((f, i) => (code: (KeyCode)f.GetValue(null)!, name: f.Name, i))
            .OrderBy(e => (int)e.code).ThenBy(e => e.i)
            .Select(e => (e.code, e.name))
            .ToArray();
    }
}
