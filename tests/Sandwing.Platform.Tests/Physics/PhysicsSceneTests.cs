/*
 * Loads a JSON scene and checks that its type names and values become working terrain, trigger,
 * body and wheel components. The scene text and the terrain asset are registered first, then
 * frames are run until the load operation is done, and further frames let the car settle before
 * its state is read.
 */
using System.Numerics;

namespace Sandwing.Platform.Tests.Physics;

public class PhysicsSceneTests
{
    /// <summary>
    /// The land is 100 wide and placed at -50, so it surrounds the car at the origin. The sea's top
    /// is at -5.5 + 5 = -0.5, just under the land.
    /// </summary>
    private const string Scene = """
    {
      "objects": [
        { "name": "Land", "position": [-50, 0, -50], "components": [ { "type": "TerrainCollider", "terrainData": { "asset": "flat" } } ] },
        { "name": "Sea", "position": [0, -5.5, 0], "components": [ { "type": "BoxCollider", "isTrigger": true, "size": [300, 10, 300] } ] },
        { "name": "Car", "position": [0, 1, 0], "layer": 8,
          "components": [
            { "type": "Rigidbody", "mass": 1200, "angularDrag": 0.5 },
            { "type": "BoxCollider", "center": [0, 0.3, 0], "size": [1.6, 0.5, 3.8] }
          ],
          "children": [
            { "name": "FL", "position": [-0.8, 0, 1.3], "components": [ { "type": "WheelCollider", "radius": 0.35, "suspensionDistance": 0.2,
                "suspensionSpring": { "spring": 40000, "damper": 5000, "targetPosition": 0.5 }, "brakeTorque": 2000 } ] },
            { "name": "FR", "position": [0.8, 0, 1.3], "components": [ { "type": "WheelCollider", "radius": 0.35, "suspensionDistance": 0.2, "brakeTorque": 2000 } ] },
            { "name": "RL", "position": [-0.8, 0, -1.3], "components": [ { "type": "WheelCollider", "radius": 0.35, "suspensionDistance": 0.2, "brakeTorque": 2000 } ] },
            { "name": "RR", "position": [0.8, 0, -1.3], "components": [ { "type": "WheelCollider", "radius": 0.35, "suspensionDistance": 0.2, "brakeTorque": 2000 } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_scene_file_builds_bodies_colliders_and_wheels_by_type_name()
    {
        using var f = new PhysicsFixture();
        var registry = new SceneRegistry();
        registry.AddScene("drive", Scene);
        f.W.Scenes.Registry = registry;
        // Has to be registered before loading, under the same key that the scene's terrainData
        // names.
        f.W.Assets.Register("flat", new TerrainData("flat", 11, new Vector3(100f, 1f, 100f)));
        var op = f.W.Scenes.LoadSceneAsync("drive");
        for (int i = 0; i < 2000 && !op.isDone; i++)
        {
            // Waits for the parse without spending frames on it, for 5 seconds at most; the frame
            // that follows lets the load move on.
            if (op.parse is { } parse) SpinWait.SpinUntil(() => parse.IsCompleted, 5000);
            f.W.Frame(0.02f);
        }
        Assert.True(op.succeeded, op.error);
        for (int i = 0; i < 100; i++) f.W.Frame(0.02f);

        var car = f.W.Find("Car")!.GetComponent<Rigidbody>()!;
        var fl = f.W.Find("Car/FL")!.GetComponent<WheelCollider>()!;
        Assert.Equal(1200f, car.mass);
        Assert.Equal(40000f, fl.suspensionSpring.spring);
        Assert.Same(car, fl.attachedRigidbody);
        Assert.True(fl.isGrounded);
        Assert.True(fl.GetGroundHit(out var hit) && hit.collider.gameObject.name == "Land");
        // The hubs sit at the car's own height, and radius 0.35 plus up to 0.2 of travel puts that
        // between 0.35 and 0.55 over the flat land.
        Assert.InRange(car.transform.position.Y, 0.2f, 0.8f);
        Assert.True(car.velocity.Length() < 0.05f);
        // Above the sea's volume and not in it: no trigger overlap, and the ray down finds the land first.
        Assert.True(f.P.Raycast(car.transform.position + Vector3.UnitY * 5f, -Vector3.UnitY, out var down, 20f, ~(1 << 8)));
        Assert.Equal("Land", down.collider.gameObject.name);
    }
}
