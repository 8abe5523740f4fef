namespace Sandwing.Platform;

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface properties of a collider. A body's contacts use the material of its first solid collider.</summary>
public sealed class PhysicMaterial : IAsset
{
    public string name { get; set; } = "Default";
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    /// <summary>0 no bounce, 1 fully elastic.</summary>
    public float bounciness;
    public PhysicMaterialCombine frictionCombine = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine bounceCombine = PhysicMaterialCombine.Average;

    public PhysicMaterial() { }
    public PhysicMaterial(string name) => this.name = name;

    internal static float Friction(PhysicMaterial? m) => m is null ? 0.6f : MathF.Max(0f, MathF.Max(m.dynamicFriction, m.staticFriction));
    internal static float Bounce(PhysicMaterial? m) => m is null ? 0f : Math.Clamp(m.bounciness, 0f, 1f);
}
