using System.Globalization;
using Sandwing.Platform;

namespace Sandwing.Game.Support;

/// <summary>
/// Writes the speed of the vehicle a camera follows (or of one body) into a label, in whole metres
/// a second, as the car's speedometer does; the text is rebuilt only when the shown figure changes.
/// </summary>
public class SpeedReadout : Behaviour
{
    public Text? label;
    public FollowCamera? chase;
    public Rigidbody? body;

    private int _shown = int.MinValue;
    private string? _text;

    protected override void Update()
    {
        var b = body;
        if (chase != null) b = chase.Target?.GetComponent<Rigidbody>();
        int speed = b == null ? 0 : (int)MathF.Round(b.velocity.Length());
        var l = label!;
        if (speed == _shown && ReferenceEquals(l.text, _text)) return;
        _shown = speed;
        l.text = _text = "SPEED: " + speed.ToString(CultureInfo.InvariantCulture);
    }
}
