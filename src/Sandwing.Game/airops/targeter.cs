using System.Numerics;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The head-up display's target designator: a pointer at the camera turned at the chosen target, and
/// a box on the screen over a tracked point, with the target's name tag beside it.
/// </summary>
public sealed class targeter : Behaviour
{
    public RectTransform? box;
    public targets[] targetz = [];
    public Transform? target;
    public Transform? looker;
    public Transform? shooter;
    public Text? you;
    public Text? me;
    public RectTransform? youbg;
    [NotSceneData] public int x;
    [NotSceneData] public Vector3 see;
    [NotSceneData] public Vector3 bgpos;

    /// <summary>A possible target and the label its tag shows.</summary>
    public sealed class targets
    {
        public GameObject? target;
        public string targeted = "";
    }

    protected override void Start()
    {
        bgpos = new Vector3(0f, youbg!.transform.localPosition.Y, 0f);
    }

    /// <summary>Steps to the next target that is there and active, the current one last; with none the choice stays.</summary>
    public void targetselect()
    {
        int count = targetz.Length;
        for (int step = 1; step <= count; step++)
        {
            int i = ((x + step) % count + count) % count;
            var entry = targetz[i];
            if (entry == null || entry.target == null || !entry.target.activeInHierarchy) continue;
            x = i;
            target = entry.target.transform;
            you!.text = entry.targeted;
            me!.text = entry.targeted;
            youbg!.sizeDelta = new Vector2(you.preferredWidth, you.preferredHeight);
            return;
        }
    }

    protected override void Update()
    {
        var cam = Camera.GetMain(World)!;
        var pointer = looker!;
        pointer.SetParent(cam.transform, true);
        pointer.localPosition = Vector3.Zero;
        pointer.LookAt(target!.position, Vector3.UnitY);

        var screen = World.Screen;
        see = cam.WorldToScreenPoint(shooter!.position);
        see = Place(see, screen.width, screen.height, out bool tagBelow);
        youbg!.transform.localPosition = tagBelow ? -bgpos : bgpos;
        box!.transform.position = see;
    }

    /// <summary>
    /// Where the box goes for a screen point: a point behind the camera is thrown to the corner opposite
    /// its projection, then everything is kept on the screen. <paramref name="flipped"/> tells whether
    /// the tag goes to the other side of its rest offset (the point lies in the upper half).
    /// </summary>
    public static Vector3 Place(Vector3 point, int width, int height, out bool flipped)
    {
        int halfWidth = width / 2;
        int halfHeight = height / 2;
        if (point.Z < 0f)
        {
            point.X = point.X < halfWidth ? width : 0f;
            point.Y = point.Y < halfHeight ? height : 0f;
        }
        flipped = point.Y > halfHeight;
        point.X = Math.Clamp(point.X, 0f, width);
        point.Y = Math.Clamp(point.Y, 0f, height);
        return point;
    }
}
