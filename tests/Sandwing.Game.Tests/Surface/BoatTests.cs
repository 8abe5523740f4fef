using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Surface;

public class BoatTests
{
    /// <summary>Stands in for the sea: calls thrust inside the physics step when armed.</summary>
    private sealed class SeaStandIn : Behaviour
    {
        public boat? target;
        public bool armed;
        /// <summary>
        /// Unarmed at first, so the step in the BoatRig constructor runs the boat's Start without
        /// pushing it.
        /// </summary>
        protected override void FixedUpdate() { if (armed) target!.thrust(); }
    }

    private sealed class BoatRig
    {
        public readonly SurfaceRig r;
        public readonly Rigidbody rb;
        public readonly boat b;
        public readonly Transform fin, prop;
        private readonly SeaStandIn _sea;

        public BoatRig(SurfaceRig rig, float mass = 200f, float yaw = 30f)
        {
            r = rig;
            rb = r.FreeBody("Boat", mass, "vehicle", new Vector3(3, 0, 5));
            rb.transform.rotation = Rotations.Euler(0, yaw, 0);
            fin = r.Object("Fin", default, rb.transform).transform;
            // A rest angle other than zero lets the tests tell a swing about the rest angle from
            // an angle set outright.
            fin.localEulerAngles = new Vector3(0, 10, 0);
            prop = r.Object("Prop", default, rb.transform).transform;
            b = rb.gameObject.AddComponent<boat>();
            b.speed = 4f;
            b.turnspeed = 2f;
            b.rudderfins = [new boat.rudders { rudder = fin, deflection = 30f, rotationaxis = boat.rudders.rotaxis.yaw }];
            b.propellers = [new boat.props { prop = prop, rpm = 10f, rotationaxis = boat.props.rotaxis.roll }];
            _sea = r.Object("Sea").AddComponent<SeaStandIn>();
            _sea.target = b;
            // Has to come before the first step, so that thrust alone moves the boat.
            r.world.Physics.gravity = Vector3.Zero;
            r.world.StepFixed();   // runs Start
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }

        /// <summary>
        /// Starts from rest each time, so the results of two calls do not add up. The axes keep
        /// their values afterwards.
        /// </summary>
        public void ThrustOneStep(float gas, float drift)
        {
            r.input.SetAxis("gas", gas);
            r.input.SetAxis("drift", drift);
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
            _sea.armed = true;
            r.world.StepFixed();
            _sea.armed = false;
        }
    }

    /// <summary>
    /// The turn takes the sign of gas times drift: reversing with drift 1 turns the other way, and
    /// without gas drift turns nothing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1, 0)]
    [InlineData(1f, 1f, 1, 1)]
    [InlineData(-1f, 1f, -1, -1)]
    [InlineData(0f, 1f, 0, 0)]
    public void Push_follows_gas_and_turn_follows_gas_times_drift(float gas, float drift, int push, int turn)
    {
        using var r = new SurfaceRig();
        var t = new BoatRig(r);
        var forward = t.rb.transform.forward;
        t.ThrustOneStep(gas, drift);

        float along = Vector3.Dot(t.rb.velocity, forward);
        // An acceleration of 4 over one step: with a step of 0.02 s that would be 0.08 m/s.
        Assert.Equal(push * 4f * r.dt, along, 4);
        float yawRate = Vector3.Dot(t.rb.angularVelocity, Vector3.UnitY);
        if (turn == 0) Assert.Equal(0f, yawRate, 5);
        else Assert.Equal(turn, MathF.Sign(yawRate));
    }

    [Fact]
    public void Fins_swing_about_their_rest_angle_with_drift_alone_and_propellers_spin_only_with_gas()
    {
        using var r = new SurfaceRig();
        var t = new BoatRig(r);
        var propBefore = t.prop.localRotation;

        t.ThrustOneStep(0f, 0.5f);
        // Rest angle 10 plus half of the 30 degree deflection; rot holds the swing of 15 without
        // the rest angle.
        Assert.Equal(10f + 15f, t.fin.localEulerAngles.Y, 3);
        Assert.Equal(new Vector3(0, 15, 0), t.b.rot);
        Assert.Equal(propBefore, t.prop.localRotation);

        t.ThrustOneStep(-1f, -1f);
        // 10 - 30 = -20, which reads back as 340. Had the swing built up from the 25 before, it
        // would be -5.
        Assert.Equal(360f - 20f, t.fin.localEulerAngles.Y, 3);
        // 10 degrees per sixtieth of a second at full gas, backwards for reverse.
        Assert.Equal(360f - 10f * 60f * r.dt, t.prop.localEulerAngles.Z, 2);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(100f)]
    [InlineData(2000f)]
    public void Acceleration_is_independent_of_the_mass(float mass)
    {
        using var r = new SurfaceRig();
        var t = new BoatRig(r, mass, yaw: 0f);
        t.ThrustOneStep(1f, 0f);
        // With yaw 0 forward is +Z, so Z holds the whole push. The same speed for 50 and 2000
        // means the force grows with the mass.
        Assert.Equal(4f * r.dt, t.rb.velocity.Z, 4);
    }

    [Fact]
    public void Mass_is_read_once_when_the_boat_first_runs()
    {
        using var r = new SurfaceRig();
        var t = new BoatRig(r, 100f, yaw: 0f);
        // The constructor's step has already run Start, so the force stays the one for mass 100: 4
        // x 100 on a mass of 400 gives 1, a quarter of the usual acceleration.
        t.rb.mass = 400f;
        t.ThrustOneStep(1f, 0f);
        Assert.Equal(100f, t.b.m);
        Assert.Equal(4f * r.dt / 4f, t.rb.velocity.Z, 4);
    }

    [Fact]
    public void A_missing_fin_transform_stops_the_later_fins_and_the_propellers()
    {
        using var r = new SurfaceRig();
        var t = new BoatRig(r);
        var second = r.Object("Fin2", default, t.rb.transform).transform;
        // The null fin comes first, so the exception leaves thrust before the second fin or the
        // propellers are reached.
        t.b.rudderfins = [new boat.rudders { rudder = null, deflection = 30f }, new boat.rudders { rudder = second, deflection = 30f, rotationaxis = boat.rudders.rotaxis.yaw }];
        r.input.SetAxis("gas", 1f);
        r.input.SetAxis("drift", 1f);
        // Called directly and not through the sea, so that the exception comes straight to the
        // assertion.
        Assert.Throws<NullReferenceException>(t.b.thrust);
        Assert.Equal(0f, second.localEulerAngles.Y);
        Assert.Equal(Quaternion.Identity, t.prop.localRotation);
    }
}
