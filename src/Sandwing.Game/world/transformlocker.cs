using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// Holds chosen axes of the world position and Euler angles at their start values, put back every
/// physics step; a body keeps its velocity, so a held axis is reset rather than stopped.
/// </summary>
public sealed class transformlocker : Behaviour
{
    public bool posX, posY, posZ, poslock;
    public bool rotX, rotY, rotZ, rotlock;
    public Vector3 oripos;
    public Vector3 orieulerrot;
    public Vector3 pos;
    public Vector3 rot;

    protected override void Start()
    {
        oripos = transform.position;
        orieulerrot = transform.eulerAngles;
    }

    protected override void FixedUpdate()
    {
        if (poslock)
        {
            var now = transform.position;
            pos = new Vector3(posX ? oripos.X : now.X, posY ? oripos.Y : now.Y, posZ ? oripos.Z : now.Z);
            transform.position = pos;
        }
        if (rotlock)
        {
            var now = transform.eulerAngles;
            rot = new Vector3(rotX ? orieulerrot.X : now.X, rotY ? orieulerrot.Y : now.Y, rotZ ? orieulerrot.Z : now.Z);
            transform.eulerAngles = rot;
        }
    }

    public void setposx(bool active) => posX = active;
    public void setposy(bool active) => posY = active;
    public void setposz(bool active) => posZ = active;
    public void setrotx(bool active) => rotX = active;
    public void setroty(bool active) => rotY = active;
    public void setrotz(bool active) => rotZ = active;
    public void setposlock(bool active) => poslock = active;
    public void setrotlock(bool active) => rotlock = active;
}
