/*
 * Gives the asset registry the game's meshes, textures, materials and sounds as functions from a
 * name to an asset, after the engine's defaults and before WorldAssets registers.
 */
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The assets the game makes by name, on top of the engine's own.</summary>
public static class GameAssets
{
    public static void Register(AssetRegistry assets)
    {
        EngineAssets.RegisterDefaults(assets);
        assets.RegisterProvider<Mesh>(n => n == "island" ? Island.Make(IslandShape.Default) : null);
        assets.RegisterProvider<Mesh>(VehicleShapes.ByName);
        // Null means the name is not made here: "compass-card" yields null from this provider and
        // a texture from Instruments.ByName.
        assets.RegisterProvider<Texture>(n => n == "runway" ? Runway.Make(256, 2048) : null);
        assets.RegisterProvider<Texture>(Instruments.ByName);
        assets.RegisterProvider<Material>(n => Palette.ByName(n, assets));
        assets.RegisterProvider<AudioClip>(GameSounds.ByName);
        WorldAssets.Register(assets);
    }
}
