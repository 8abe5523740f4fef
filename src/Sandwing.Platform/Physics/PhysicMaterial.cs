namespace Sandwing.Platform;

public enum PhysicMaterialCombine { Average, Minimum, Multiply, Maximum }

/// <summary>Surface properties of a collider. A contact combines the two colliders' materials.</summary>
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

    /// <summary>The pair's friction and bounce: the stronger combine mode of the two wins (maximum over multiply over minimum over average).</summary>
    internal static void Combine(PhysicMaterial? a, PhysicMaterial? b, out float friction, out float bounce)
    {
        float fa = Friction(a), fb = Friction(b);
        float ba = Bounce(a), bb = Bounce(b);
        var fm = (PhysicMaterialCombine)Math.Max((int)(a?.frictionCombine ?? 0), (int)(b?.frictionCombine ?? 0));
        var bm = (PhysicMaterialCombine)Math.Max((int)(a?.bounceCombine ?? 0), (int)(b?.bounceCombine ?? 0));
        friction = Apply(fm, fa, fb);
        bounce = Math.Clamp(Apply(bm, ba, bb), 0f, 1f);
    }

    private static float Apply(PhysicMaterialCombine mode, float x, float y) => mode switch
    {
        PhysicMaterialCombine.Minimum => MathF.Min(x, y),
        PhysicMaterialCombine.Multiply => x * y,
        PhysicMaterialCombine.Maximum => MathF.Max(x, y),
        _ => 0.5f * (x + y),
    };

    internal static float Friction(PhysicMaterial? m) => m is null ? 0.6f : MathF.Max(0f, MathF.Max(m.dynamicFriction, m.staticFriction));
    internal static float Bounce(PhysicMaterial? m) => m is null ? 0f : Math.Clamp(m.bounciness, 0f, 1f);
}
