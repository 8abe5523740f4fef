/*
 * Plays adverts through the local advert service and checks the stored counter, the label and the
 * log after each outcome: finished, skipped, failed, not ready, or left midway. The rig builds a
 * small menu in a bare world, and each test moves time on by running frames of 0.02 s. Stored
 * settings have to be in place before the ads component exists, so a test passes them to the rig's
 * constructor. Watch takes one advert from loading to its end, and the tests for other outcomes
 * drive the service directly.
 */
using Sandwing.Platform;

namespace Sandwing.Game.Tests.Shell;

/// <summary>The advert button and its points over the local advert service, in test mode (quick adverts).</summary>
public class AdsTests
{
    private const string Key = "adpoints";

    private sealed class Rig : GameWorld
    {
        public readonly ads ads;
        public readonly GameObject notice;
        public readonly Text label;
        public readonly LocalAdverts service;

        public Rig(Action<ISettingsStore>? stored = null)
        {
            // Runs before the component is added, so the component meets these values at its
            // start, as it would after an earlier run of the game.
            stored?.Invoke(world.Settings);
            service = (LocalAdverts)world.Adverts;
            var go = new GameObject(world, "Menu");
            notice = new GameObject(world, "NoAds");
            notice.SetActive(false);
            label = new GameObject(world, "Points").AddComponent<Text>();
            ads = go.AddComponent<ads>();
            ads.gameId = "local";
            ads.mySurfacingId = "rewardedVideo";
            ads.storagename = Key;
            ads.noads = notice;
            ads.display = label;
            ads.testMode = true;
            // Gives the component its first frames, so the label is already filled in when the
            // constructor returns.
            Run(0.05f);
        }

        public void Run(float seconds)
        {
            // Rounds to whole frames, as a bare cast could lose one to float error: 0.1 s gives 5
            // frames. At 0.05 s the quotient 2.5 rounds to the even number, giving 2.
            for (int i = 0; i < (int)MathF.Round(seconds / 0.02f); i++) world.Frame(0.02f);
        }

        public void UntilReady()
        {
            // Gives up after 500 frames, which is 10 s of game time, so a service that never loads
            // fails the check below instead of hanging.
            for (int i = 0; i < 500 && !service.IsReady(ads.mySurfacingId); i++) world.Frame(0.02f);
            Assert.True(service.IsReady(ads.mySurfacingId), "no advert loaded");
        }

        /// <summary>Shows one advert and lets it play to its end, or skips it once the skip control is there.</summary>
        public void Watch(bool skip = false)
        {
            UntilReady();
            ads.ShowRewardedVideo();
            Run(0.05f);
            Assert.NotNull(service.showing);
            if (skip)
            {
                // Skipping must be refused at first and accepted once the service's own skip delay
                // has passed, so both answers are checked.
                Assert.False(service.Skip(), "skipped before the skip control showed");
                Run(service.timings.skipAfterSeconds);
                Assert.True(service.Skip());
            }
            for (int i = 0; i < 500 && service.showing is not null; i++) world.Frame(0.02f);
            // A few more frames after the advert is gone let its outcome reach the counter and the
            // label.
            Run(0.05f);
        }
    }

    [Fact]
    public void With_no_stored_counter_the_label_reads_0_AD_POINTS()
    {
        using var r = new Rig();
        Assert.Equal("0 AD POINTS", r.label.text);
        // Showing 0 must not create the entry: the counter is first written when a video earns a
        // point.
        Assert.False(r.world.Settings.HasKey(Key));
    }

    [Fact]
    public void Two_finished_videos_add_2_and_a_skipped_one_nothing()
    {
        // Starts at 3 to show that points add to a stored count: finished gives 4, skipped leaves
        // 4, finished gives 5.
        using var r = new Rig(s => s.SetInt(Key, 3));
        Assert.Equal("3 AD POINTS", r.label.text);
        r.Watch();
        Assert.Equal(4, r.world.Settings.GetInt(Key));
        r.Watch(skip: true);
        Assert.Equal(4, r.world.Settings.GetInt(Key));
        Assert.Equal("4 AD POINTS", r.label.text);
        r.Watch();
        Assert.Equal(5, r.world.Settings.GetInt(Key));
        Assert.Equal("5 AD POINTS", r.label.text);
        // Skipping is an ordinary outcome, so the whole run logs nothing above information level.
        Assert.DoesNotContain(r.log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void The_button_with_no_video_ready_shows_the_notice_logs_and_changes_nothing()
    {
        using var r = new Rig(s => s.SetInt(Key, 7));
        // Nothing has loaded yet this early.
        r.ads.ShowRewardedVideo();
        r.Run(0.1f);
        Assert.True(r.notice.activeSelf);
        Assert.Null(r.service.showing);
        Assert.Contains(r.log.Entries, e => e.Message == "Rewarded video is not ready at the moment! Please try again later!");
        Assert.Equal(7, r.world.Settings.GetInt(Key));
        Assert.Equal("7 AD POINTS", r.label.text);
        // The notice stays up until the scene hides it, even once an advert has loaded.
        r.UntilReady();
        // The component shows the notice but does not take it down when an advert becomes ready.
        Assert.True(r.notice.activeSelf);
    }

    [Fact]
    public void A_failed_video_logs_the_warning_and_earns_nothing()
    {
        using var r = new Rig();
        r.UntilReady();
        r.ads.ShowRewardedVideo();
        r.Run(0.1f);
        // Ends the running advert with an error; it must log exactly one warning and leave the
        // counter unwritten, not even as 0.
        r.service.Fail("the window closed");
        r.Run(0.1f);
        var warning = Assert.Single(r.log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal("The ad did not finish due to an error.", warning.Message);
        Assert.False(r.world.Settings.HasKey(Key));
        Assert.Equal("0 AD POINTS", r.label.text);
    }

    /// <summary>
    /// Each row gives a name for the failure message, a write under the counter's key with the
    /// wrong type, and the text the copy set aside must have. The float 2.5 is expected back as the
    /// string 2.5.
    /// </summary>
    public static TheoryData<string, Action<ISettingsStore>, string> NotWhole => new()
    {
        { "a float", s => s.SetFloat(Key, 2.5f), "2.5" },
        { "a string", s => s.SetString(Key, "seven"), "seven" },
        { "an empty string", s => s.SetString(Key, ""), "" },
    };

    [Theory]
    [MemberData(nameof(NotWhole))]
    public void A_stored_value_that_is_not_an_integer_counts_as_0_and_is_kept_aside_with_a_warning(string kind, Action<ISettingsStore> store, string held)
    {
        using var r = new Rig(store);
        Assert.Equal("0 AD POINTS", r.label.text);
        var warning = Assert.Single(r.log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains($"\"{held}\"", warning.Message, StringComparison.Ordinal);
        Assert.True(r.world.Settings.HasKey(Key + ".notanumber"));
        // The default differs from each held value, so an entry that is missing cannot pass for
        // one that was kept.
        Assert.Equal(held, r.world.Settings.GetString(Key + ".notanumber", "(missing)"));

        r.Watch();
        // Counting goes on from 0, so one finished video gives 1, and earning it leaves the copy
        // set aside as it was.
        Assert.True(r.world.Settings.GetInt(Key) == 1, $"after {kind}: {r.world.Settings.GetInt(Key)}");
        Assert.Equal("1 AD POINTS", r.label.text);
        Assert.Equal(held, r.world.Settings.GetString(Key + ".notanumber"));
    }

    [Fact]
    public void A_value_set_aside_before_is_kept_when_another_is_set_aside()
    {
        using var r = new Rig(s =>
        {
            // The first name for a value set aside is already taken, so the new one goes under the
            // same name with a 2 added and neither is lost.
            s.SetString(Key + ".notanumber", "first");
            s.SetString(Key, "second");
        });
        Assert.Equal("0 AD POINTS", r.label.text);
        Assert.Equal("first", r.world.Settings.GetString(Key + ".notanumber"));
        Assert.Equal("second", r.world.Settings.GetString(Key + ".notanumber2"));
        // The unusable value is moved, not copied: its own key is empty afterwards.
        Assert.False(r.world.Settings.HasKey(Key));
    }

    [Fact]
    public void A_menu_left_while_its_advert_plays_earns_nothing_and_leaves_the_service_working()
    {
        using var r = new Rig();
        r.UntilReady();
        r.ads.ShowRewardedVideo();
        r.Run(0.1f);
        // The advert outlives the menu that asked for it. It plays on to its end with no component
        // left to pay, and the service must then still load another.
        r.world.Destroy(r.ads.gameObject);
        for (int i = 0; i < 500 && r.service.showing is not null; i++) r.world.Frame(0.02f);
        Assert.False(r.world.Settings.HasKey(Key));
        r.UntilReady();
    }
}
