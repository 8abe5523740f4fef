using System.Globalization;
using Sandwing.Platform;

namespace Sandwing.Game;

/// <summary>
/// The rewarded advert of the menu: the button asks the advert service for a video; each one watched
/// to the end adds an advert point to the counter in the settings store, shown as "N AD POINTS".
/// </summary>
public sealed class ads : Behaviour, IAdvertListener
{
    public string gameId = "";
    public string mySurfacingId = "";
    public string storagename = "";
    public GameObject? noads;
    public Text? display;
    public bool testMode;

    internal const string NotReady = "Rewarded video is not ready at the moment! Please try again later!";
    internal const string DidNotFinish = "The ad did not finish due to an error.";

    protected override void Start()
    {
        var service = World.Adverts;
        service.AddListener(this);
        service.Initialize(gameId, testMode);
        displayadspoint();
    }

    protected override void OnDestroy() => World.Adverts.RemoveListener(this);

    public void ShowRewardedVideo()
    {
        var service = World.Adverts;
        if (service.IsReady(mySurfacingId))
        {
            service.Show(mySurfacingId);
            return;
        }
        noads!.SetActive(true);
        World.Log.Info(NotReady);
    }

    public void displayadspoint() =>
        display!.text = Points().ToString(CultureInfo.InvariantCulture) + " AD POINTS";

    /// <summary>
    /// The stored counter, 0 when absent. Anything else stored under the key (a float, a string) counts
    /// as 0 too, but is kept under a side key and logged first, so a hand-edited value is not lost.
    /// </summary>
    private int Points()
    {
        var store = World.Settings;
        var key = storagename;
        if (!store.HasKey(key)) return 0;
        int v = store.GetInt(key, 0);
        // An int reads back the same whatever the default; another kind of value reads as the default.
        if (v == store.GetInt(key, 1)) return v;
        var aside = key + ".notanumber";
        // One set aside earlier is not overwritten.
        for (int n = 2; store.HasKey(aside); n++) aside = key + ".notanumber" + n.ToString(CultureInfo.InvariantCulture);
        const string NotText = "\0";
        string held = store.GetString(key, NotText);
        if (held == NotText) held = store.GetFloat(key, 0f).ToString("R", CultureInfo.InvariantCulture);
        store.SetString(aside, held);
        store.DeleteKey(key);
        World.Log.Warning($"advert points under '{key}' were \"{held}\", not a whole number: counted as 0; the value is kept under '{aside}'");
        return 0;
    }

    void IAdvertListener.AdvertReady(string placement) { }

    void IAdvertListener.AdvertError(string message) { }

    void IAdvertListener.AdvertStarted(string placement) { }

    void IAdvertListener.AdvertFinished(string placement, AdvertResult result)
    {
        switch (result)
        {
            case AdvertResult.Failed:
                World.Log.Warning(DidNotFinish);
                break;
            case AdvertResult.Finished:
                int points = Points();
                World.Settings.SetInt(storagename, points == int.MaxValue ? points : points + 1);
                displayadspoint();
                break;
            case AdvertResult.Skipped:
                break;
        }
    }
}
