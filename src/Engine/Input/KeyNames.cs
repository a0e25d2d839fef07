namespace Tumble.Engine;

/// <summary>
/// Keys by name, as scripts and saved settings write them. Only a member's name counts, in any case:
/// the general enum parser would also take "3" or "Left,Down" and make a key of them.
/// </summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = Enum.GetValues<Key>().ToDictionary(key => key.ToString(), StringComparer.OrdinalIgnoreCase);

    public static bool TryParse(string name, out Key key) => ByName.TryGetValue(name, out key);
}
