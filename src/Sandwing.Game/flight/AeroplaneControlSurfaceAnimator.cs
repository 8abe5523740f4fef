/*
 * Turns control surface models to follow the commands last stored in the AeroplaneController on
 * the same object: Start records each rest rotation, and Update eases each surface towards that
 * rest plus its deflection.
 */
using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Deflects ailerons, elevators, rudders and V-tail surfaces by the flight model's commands.</summary>
public class AeroplaneControlSurfaceAnimator : Behaviour
{
    public float m_Smoothing = 5f;
    public ControlSurface[] m_ControlSurfaces = [];
    internal AeroplaneController? m_Plane;

    public class ControlSurface
    {
        public enum Type { Aileron = 0, Elevator = 1, Rudder = 2, RuddervatorNegative = 3, RuddervatorPositive = 4 }

        public Transform? transform;
        public float amount;
        public Type type;
        [NotSceneData] public Quaternion originalLocalRotation = Quaternion.Identity;
    }

    protected override void Start()
    {
        m_Plane = GetComponent<AeroplaneController>();
        foreach (var surface in m_ControlSurfaces) surface.originalLocalRotation = surface.transform!.localRotation;
    }

    protected override void Update()
    {
        var plane = m_Plane!;
        // Share of the remaining way covered this frame, 5 * 0.02 = 0.1 at 50 frames a second; the
        // clamp stops a long frame from overshooting.
        float t = Mathx.Clamp01(m_Smoothing * World.Time.deltaTime);
        foreach (var surface in m_ControlSurfaces)
        {
            Vector3 euler;
            switch (surface.type)
            {
                case ControlSurface.Type.Aileron: euler = new(surface.amount * plane.RollInput, 0f, 0f); break;
                case ControlSurface.Type.Elevator: euler = new(-(surface.amount * plane.PitchInput), 0f, 0f); break;
                case ControlSurface.Type.Rudder: euler = new(0f, 0f, surface.amount * plane.YawInput); break;
                // A V-tail half mixes two commands: yaw 0.5 with pitch 0.5 gives 0 here and the
                // full amount on the positive half. Both commands at their limits can give twice
                // the amount.
                case ControlSurface.Type.RuddervatorNegative: euler = new(0f, 0f, surface.amount * (plane.YawInput - plane.PitchInput)); break;
                case ControlSurface.Type.RuddervatorPositive: euler = new(0f, 0f, surface.amount * (plane.YawInput + plane.PitchInput)); break;
                default: continue;
            }
            var tr = surface.transform!;
            // Building on the stored rest keeps deflections from adding up over frames; as the
            // right-hand factor, the deflection turns about the surface's own rest axes.
            var target = surface.originalLocalRotation * Rotations.Euler(euler);
            tr.localRotation = Quaternion.Slerp(tr.localRotation, target, t);
        }
    }
}
