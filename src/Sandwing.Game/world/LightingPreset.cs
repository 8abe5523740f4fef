using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The colours of a day, each gradient running from midnight (0) through noon (0.5) to midnight (1).</summary>
public sealed class LightingPreset : IAsset
{
    public string name { get; set; } = "lighting preset";
    public Gradient AmbientColor = new();
    public Gradient DirectionalColor = new();
    public Gradient FogColor = new();
}
