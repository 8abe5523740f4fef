using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The driver's controls: the shared virtual axes, read once per physics step.</summary>
public class CarUserControl : Behaviour
{
    [NotSceneData] public CarController? m_Car;

    protected override void Awake() => m_Car = GetComponent<CarController>();

    protected override void FixedUpdate()
    {
        var input = World.Input;
        float steering = input.GetAxis("drift");
        float accel = input.GetAxis("gas");
        float handbrake = input.GetAxis("handbrake");
        m_Car!.Move(steering, accel, handbrake);
    }
}
