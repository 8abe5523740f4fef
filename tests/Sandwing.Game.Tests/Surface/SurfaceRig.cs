using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

/// <summary>The game's world for the surface vehicles, with sleeping off so the bodies under test keep moving.</summary>
internal sealed class SurfaceRig : GameWorld
{
    public SurfaceRig() => world.Physics.allowSleep = false;

    public VirtualInput input => world.Input;
    public float dt => world.Time.fixedDeltaTime;

    public GameObject Object(string name, Vector3 position = default, Transform? parent = null)
    {
        var go = new GameObject(world, name, parent);
        go.transform.position = position;
        return go;
    }

    /// <summary>A free body with a box collider and no gravity, so only the pushes under test move it.</summary>
    public Rigidbody FreeBody(string name, float mass = 1f, string tag = "Untagged", Vector3 position = default, bool gravity = false)
    {
        var go = Object(name, position);
        go.tag = tag;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.angularDrag = 0f;
        rb.useGravity = gravity;
        return rb;
    }

    public void Steps(int n, Action? before = null)
    {
        for (int i = 0; i < n; i++)
        {
            before?.Invoke();
            world.StepFixed();
        }
    }

    /// <summary>Runs whole frames (Update and physics) for the given simulated time.</summary>
    public void Run(float seconds, Action? everyFrame = null)
    {
        int frames = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < frames; i++)
        {
            everyFrame?.Invoke();
            world.Frame(dt);
        }
    }

    /// <summary>Loads a scene built from the game's content templates.</summary>
    public void LoadScene(string name, string json)
    {
        world.Scenes.Registry.AddScene(name, json);
        world.Scenes.LoadScene(name);
    }
}
