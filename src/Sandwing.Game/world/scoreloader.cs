using System.Globalization;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>Shows a course's stored best time on a label, or leaves the label's own text when there is none.</summary>
public sealed class scoreloader : Behaviour
{
    public Text? score;
    public string levelname = "";

    protected override void Start()
    {
        int best = CourseRecords.Read(World.Settings, levelname);
        if (best != 0) score!.text = string.Create(CultureInfo.InvariantCulture, $"RECORD\n{best} S");
    }
}
