using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>The compass card and the "GPS" read-out for the local player's avatar.</summary>
public sealed class navhudinput : Behaviour
{
    public RectTransform? compass;
    public Text? gpspos;
    public GameObject? player;
    [NotSceneData] public Vector3 head;

    protected override void Update()
    {
        var avatar = player!.transform;
        var at = avatar.position;
        Span<char> line = stackalloc char[4 + 2 * WholeNumber.MaxLength + 1];
        "GPS\n".CopyTo(line);
        int n = 4;
        n += WholeNumber.Format(at.Z, line[n..]);
        line[n++] = '\n';
        n += WholeNumber.Format(at.X, line[n..]);
        gpspos!.SetText(line[..n]);

        // Seated, the avatar is a child of the vehicle, whose heading is the one that matters.
        var source = avatar.parent != null ? avatar.parent : avatar;
        head.Z = source.eulerAngles.Y;
        compass!.transform.eulerAngles = new Vector3(head.X, head.Y, head.Z);
    }
}
