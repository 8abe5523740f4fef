using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The game's named materials: ground, sea, concrete, the vehicles' paints, the runway.</summary>
public static class Palette
{
    public static Material? ByName(string name, AssetRegistry assets)
    {
        Material M(Color c, float metallic = 0f, float gloss = 0.3f, string shader = "Standard")
        {
            var m = new Material(name, shader) { color = c };
            m.SetFloat("_Metallic", metallic);
            m.SetFloat("_Glossiness", gloss);
            return m;
        }
        switch (name)
        {
            case "ground":
            {
                var m = M(Color.White, 0f, 0.05f);
                m.SetFloat("_DetailStrength", 0.22f);
                m.SetFloat("_Ground", 1f);
                return m;
            }
            case "sea":
            {
                // Drawn by the sea's own shader where the backend has one; the lit values stand for it elsewhere.
                var m = M(new Color(0.05f, 0.22f, 0.34f), 0.1f, 0.85f, "Water");
                m.SetFloat("_DetailStrength", 0.07f);
                return m;
            }
            case "concrete":
            {
                var m = M(new Color(0.62f, 0.62f, 0.60f), 0f, 0.1f);
                m.SetFloat("_DetailStrength", 0.08f);
                return m;
            }
            case "hangar": return M(new Color(0.55f, 0.58f, 0.62f), 0.6f, 0.5f);
            case "red": return M(new Color(0.80f, 0.12f, 0.10f), 0f, 0.5f);
            case "blue": return M(new Color(0.12f, 0.25f, 0.85f), 0f, 0.5f);
            case "white": return M(new Color(0.92f, 0.92f, 0.92f), 0f, 0.4f);
            case "yellow": return M(new Color(0.95f, 0.75f, 0.10f), 0f, 0.4f);
            // Shaped parts colour their glass and tyres by vertex; these leave those colours as they are.
            case "glass": return M(new Color(0.9f, 0.95f, 1f), 0.3f, 0.92f);
            case "tyre": return M(Color.White, 0f, 0.15f);
            case "figure": return M(Color.White, 0f, 0.2f);
            case "metal": return M(new Color(0.75f, 0.75f, 0.78f), 1f, 0.8f);
            case "runway":
            {
                var m = M(Color.White, 0f, 0.15f);
                m.mainTexture = assets.Get<Texture>("runway");
                // Grain in the tarmac so it does not look like a flat fill close up.
                m.SetFloat("_DetailStrength", 0.08f);
                return m;
            }
            case "smoke": return new Material(name, "Particles") { color = new Color(0.9f, 0.9f, 0.9f, 0.6f) };
            default: return null;
        }
    }
}
