/*
 * Holds a fixed read-only table of advert entries, three texts and two colours each, built when
 * the class is first used.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The made-up businesses of the island that the game's own rewarded adverts promote.</summary>
public static class AdvertPromotions
{
    /// <summary>
    /// Colour channels are fractions of one, so 1f, 1f, 1f is white; readers share these same
    /// entries.
    /// </summary>
    public static readonly IReadOnlyList<AdvertPromotion> All =
    [
        new("SKYLARK GLIDER SCHOOL", "Learn to fly without an engine", "Weekend courses from the north strip. First thermal free.",
            new Color(0.16f, 0.42f, 0.72f), new Color(1f, 0.86f, 0.32f)),
        new("PELICAN ISLAND HOPPER", "Three islands before lunch", "Seaplane hops from the harbour, every hour on the hour.",
            new Color(0.05f, 0.45f, 0.45f), new Color(1f, 1f, 1f)),
        new("HARBOUR WORKS", "Props straightened while you wait", "Boats, bush planes and the odd helicopter. Quay 4.",
            new Color(0.42f, 0.2f, 0.12f), new Color(1f, 0.7f, 0.25f)),
    ];
}
