namespace Sandwing.Platform;

/// <summary>
/// The 32 object layers and the names scene files may give them. A layer the engine gives no meaning
/// has no name and is written as its number.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>Everything that has no reason to be elsewhere.</summary>
    public const int Default = 0;

    /// <summary>Left out of the default raycast mask: vehicles keep their own rays from hitting themselves.</summary>
    public const int IgnoreRaycast = 2;

    private static readonly string?[] Names = MakeNames();

    private static string?[] MakeNames()
    {
        var names = new string?[Count];
        names[Default] = nameof(Default);
        names[IgnoreRaycast] = nameof(IgnoreRaycast);
        return names;
    }

    /// <summary>The layer's name, or null for a layer with none or a number outside 0..31.</summary>
    public static string? NameOf(int layer) => (uint)layer < Count ? Names[layer] : null;

    /// <summary>The layer called <paramref name="name"/> (exact spelling).</summary>
    public static bool TryParse(string name, out int layer)
    {
        layer = Array.IndexOf(Names, name);
        return layer >= 0;
    }

    /// <summary>Every name, in layer order, for messages.</summary>
    public static IEnumerable<string> AllNames => Names.OfType<string>();
}
