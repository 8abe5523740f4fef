using System.Numerics;

namespace Sandwing.Platform;

public enum LightType { Directional, Point, Spot }

/// <summary>A light; the sun is a directional light shining along its transform's forward.</summary>
public sealed class Light : ListedBehaviour<Light>
{
    /// <summary>Named so in scene files because "type" there names the component.</summary>
    public LightType lightType = LightType.Directional;
    public LightType type { get => lightType; set => lightType = value; }
    public Color color = new(1f, 0.96f, 0.88f);
    public float intensity = 1f;
    public float range = 10f;

    /// <summary>Direction the light travels (world).</summary>
    public Vector3 direction => transform.forward;
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>The world's ambient light, fog and sky. One per world.</summary>
public sealed class RenderSettings
{
    public Color ambientLight = new(0.42f, 0.47f, 0.55f);
    public float ambientIntensity = 1f;
    public bool fog = true;
    public FogMode fogMode = FogMode.Exponential;
    public Color fogColor = new(0.70f, 0.78f, 0.86f);
    public float fogDensity = 0.0006f;
    public float fogStartDistance;
    public float fogEndDistance = 300f;
    public Material? skybox;

    /// <summary>The sun; when unset, the first directional light in the world.</summary>
    public Light? sun;

    public Light? FindSun(World world)
    {
        if (sun != null && sun.isActiveAndEnabled) return sun;
        var lights = world.Registry<Light>();
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].type == LightType.Directional) return lights[i];
        return null;
    }

    /// <summary>How much of a surface's colour survives fog at <paramref name="distance"/> metres (1 = no fog).</summary>
    public float FogFactor(float distance)
    {
        if (!fog) return 1f;
        distance = MathF.Max(0f, distance);
        return fogMode switch
        {
            FogMode.Linear => Mathx.Clamp01((fogEndDistance - distance) / MathF.Max(1e-4f, fogEndDistance - fogStartDistance)),
            FogMode.ExponentialSquared => MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
            _ => MathF.Exp(-fogDensity * distance),
        };
    }
}

/// <summary>Scene-file face of <see cref="RenderSettings"/>: put on any object, it writes its fields on wake.</summary>
public sealed class SceneLighting : Behaviour
{
    public Color ambientLight = new(0.42f, 0.47f, 0.55f);
    public bool fog = true;
    public Color fogColor = new(0.70f, 0.78f, 0.86f);
    public float fogDensity = 0.0006f;
    public Material? skybox;
    public Light? sun;

    protected internal override void Awake()
    {
        var r = World.RenderSettings;
        r.ambientLight = ambientLight;
        r.fog = fog;
        r.fogColor = fogColor;
        r.fogDensity = fogDensity;
        if (skybox is not null) r.skybox = skybox;
        if (!ReferenceEquals(sun, null)) r.sun = sun;
    }
}

/// <summary>The window's size in pixels as the backend last saw it (1280 x 720 headless).</summary>
public sealed class Screen
{
    public int width = 1280;
    public int height = 720;
    public float dpi = 96f;
    public bool fullScreen;
}
