using System.Globalization;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// A course: only the next checkpoint is out, the read-out counts passes and seconds since the scene
/// loaded, and a finish shorter than the stored best (or the first finish) becomes the best.
/// </summary>
public sealed class checkpoints : Behaviour
{
    public GameObject?[] allcheckpoints = [];
    public int checkpointsdone;
    public Text? progress;
    public string savelevelscorename = "";
    public int time;
    public bool timerun = true;

    protected override void Awake()
    {
        foreach (var c in allcheckpoints) c!.SetActive(false);
        allcheckpoints[0]!.SetActive(true);
    }

    public void checkpointcount()
    {
        allcheckpoints[checkpointsdone]!.SetActive(false);
        checkpointsdone++;
        if (checkpointsdone < allcheckpoints.Length) allcheckpoints[checkpointsdone]!.SetActive(true);
    }

    public void timewarp(float timespeed) => World.Time.timeScale = timespeed;

    protected override void Update()
    {
        if (timerun) time = (int)MathF.Floor(World.Time.timeSinceLevelLoad);
        if (checkpointsdone >= allcheckpoints.Length)
        {
            timerun = false;
            int best = CourseRecords.Read(World.Settings, savelevelscorename);
            if (best == 0 || time < best) World.Settings.SetInt(savelevelscorename, time);
            enabled = false;
        }
        progress!.text = Readout(checkpointsdone, allcheckpoints.Length, time);
    }

    internal static string Readout(int done, int count, int seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"CHECKPOINTS: {done}/{count}\nTIME: {seconds} S");
}

/// <summary>Best times as the settings store keeps them.</summary>
public static class CourseRecords
{
    /// <summary>The stored best in whole seconds; 0 when there is none or what is there is no positive whole number.</summary>
    public static int Read(ISettingsStore store, string key)
    {
        ArgumentNullException.ThrowIfNull(store);
        int v = store.GetInt(key, 0);
        return v > 0 ? v : 0;
    }
}
