/*
 * Checks playermovement's wheel torques, its jump and the jump key. The first two use an avatar
 * built in code by the helper, whose tuning values the expected numbers rest on; the key test
 * loads the avatar template into a small scene instead. Input is set on the rig, and then a frame
 * or a physics step is run before results are read.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

public class AvatarTests
{
    private static (playermovement pm, Rigidbody rb, WheelCollider w0, WheelCollider w1, GameObject m0) Avatar(SurfaceRig r, Vector3 at)
    {
        var go = r.Object("Avatar", at);
        go.tag = "Player";
        go.AddComponent<SphereCollider>().radius = 0.4f;
        var w0 = r.Object("WheelL", at + new Vector3(-0.4f, -0.2f, 0), go.transform).AddComponent<WheelCollider>();
        var w1 = r.Object("WheelR", at + new Vector3(0.4f, -0.2f, 0), go.transform).AddComponent<WheelCollider>();
        w0.radius = w1.radius = 0.25f;
        var m0 = r.Object("MeshL", default, go.transform);
        var m1 = r.Object("MeshR", default, go.transform);
        var pm = go.AddComponent<playermovement>();
        pm.m_WheelColliders = [w0, w1];
        pm.m_WheelMeshes = [m0, m1];
        pm.speed = 40;
        pm.turnspeed = 15;
        pm.jumppower = 5f;
        pm.m_GroundCheckDistance = 1.2f;
        pm.turnaxis = "Horizontal";
        pm.goaxis = "Vertical";
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 60f;
        return (pm, rb, w0, w1, m0);
    }

    /// <summary>
    /// Left is go x 40 + turn x 15 and right is go x 40 - turn x 15. In the last row that is -40 -
    /// 7.5 = -47.5 and -40 + 7.5 = -32.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 1f, 40f, 40f)]
    [InlineData(1f, 1f, 55f, 25f)]
    [InlineData(1f, 0f, 15f, -15f)]
    [InlineData(-0.5f, -1f, -47.5f, -32.5f)]
    public void Wheel_torques_mix_turn_and_go(float turn, float go, float left, float right)
    {
        using var r = new SurfaceRig();
        var a = Avatar(r, new Vector3(0, 5, 0));
        r.input.SetAxis("Horizontal", turn);
        r.input.SetAxis("Vertical", go);
        r.world.Frame(r.dt);
        Assert.Equal(left, a.w0.motorTorque, 4);
        Assert.Equal(right, a.w1.motorTorque, 4);
        // Each wheel mesh has to follow its collider's pose, so the pose is read after the same
        // frame that moved the mesh.
        a.w0.GetWorldPose(out var pos, out var rot);
        Assert.Equal(pos, a.m0.transform.position);
        Assert.True(Rotations.Angle(rot, a.m0.transform.rotation) < 0.01f);
    }

    [Fact]
    public void Jumping_adds_the_jump_speed_each_time_while_the_ground_is_in_reach_and_nothing_in_the_air()
    {
        using var r = new SurfaceRig();
        var ground = r.Object("Ground", new Vector3(0, -0.5f, 0));
        ground.AddComponent<BoxCollider>().size = new Vector3(50, 1, 50);
        // The ground's top is at height 0, so a centre at 0.8 is within the ground check distance
        // of 1.2, while the 5 used later is not.
        var a = Avatar(r, new Vector3(0, 0.8f, 0));
        r.world.StepFixed();
        // Set after the step, so that gravity has no part in the exact comparison: two jumps of 5
        // with no step between them give 10, and the sideways 1 stays.
        a.rb.velocity = new Vector3(1, 0, 0);
        a.pm.jump();
        a.pm.jump();
        Assert.Equal(new Vector3(1, 10, 0), a.rb.velocity);

        a.rb.position = new Vector3(0, 5f, 0);
        r.world.StepFixed();
        // Read after the step, because gravity changes the velocity during it.
        var before = a.rb.velocity;
        a.pm.jump();
        Assert.Equal(before, a.rb.velocity);
    }

    [Fact]
    public void The_jump_key_presses_the_avatars_jump_button()
    {
        using var r = new SurfaceRig();
        // The avatar built in code has no jump button, so this test needs the template.
        r.LoadScene("pad", """
            { "objects": [ { "name": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [20, 1, 20] } ] },
                           { "template": "avatar", "name": "Avatar", "position": [0, 0.4, 0] } ] }
            """);
        var rb = r.world.Find("Avatar")!.GetComponent<Rigidbody>()!;
        // One second to come to rest on the ground, without which the jump would do nothing.
        r.Run(1f);
        r.input.PressButton("Jump");
        r.world.Frame(r.dt);
        Assert.True(rb.velocity.Y > 4f, $"rises at {rb.velocity.Y}");
    }
}
