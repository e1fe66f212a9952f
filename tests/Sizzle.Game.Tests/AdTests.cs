/*
 * Plays the game through Player and checks what its ad calls lead to. AdSettings fixes how long
 * loading takes, whether ads are displayed and whether the video service is initialised. The tests
 * move the clock with At, Wait and Step, make calls on p.Exhibit or tap buttons, and then read the
 * banner and interstitial states, p.Ads.Blocking and the recorded events. Time matters because a
 * requested interstitial loads only as the clock runs.
 */
using Sizzle.Engine;

namespace Sizzle.Game.Tests;

public sealed class AdTests
{
    [Fact]
    public void The_title_sets_up_one_banner_and_one_interstitial_once_per_run()
    {
        using var p = new Player();
        p.At(1);
        Assert.Equal(BannerState.shown, p.Ads.Banner);
        Assert.Equal(["InitializeAdmobBannerAd", "InitializeAdmobInterstitialAd"], p.Events(EventKind.Ad).Select(e => e.Name));
        Assert.Equal("house-banner", p.Exhibit.intsAdmobBanner);
        Assert.True(p.Exhibit.isForemost);

        // Overwritten so that the copy made by the second visit to the title can be seen. The
        // event count must stay at the two from the first visit.
        p.Exhibit.intsAdmobBanner = "changed";
        p.World.LoadScene(0); // back to the title: the identifiers are copied again, nothing new is created
        p.Wait(1);
        Assert.Equal("house-banner", p.Exhibit.intsAdmobBanner);
        Assert.Equal(2, p.Events(EventKind.Ad).Count());
    }

    [Fact]
    public void An_interstitial_still_loading_is_not_shown_and_nothing_fails()
    {
        // With 30 seconds of loading, the interstitial is far from ready when play is tapped at 8.
        // The request to show it is recorded all the same, and the game goes on to scene 1.
        using var p = new Player(ads: new AdSettings(LoadSeconds: 30, Display: true, VideoInitialized: false));
        p.At(8);
        p.Tap("play_button");
        p.Wait(1.5);
        Assert.Equal(1, p.World.CurrentSceneIndex);
        Assert.False(p.Ads.Blocking);
        Assert.Equal(InterstitialState.loading, p.Ads.Interstitial);
        Assert.Single(p.Events(EventKind.Ad, "ShowAdmobInterstitialAd"));
        Assert.Equal(0, p.World.HandlerFailures);
    }

    [Fact]
    public void Two_requests_leave_only_the_second_and_a_later_show_shows_that_one()
    {
        using var p = new Player(ads: new AdSettings(LoadSeconds: 1, Display: true, VideoInitialized: false));
        p.At(0.5);
        var ads = p.Exhibit;
        ads.InitializeAdmobInterstitialAd();
        var first = ads.interstitial;
        p.Wait(0.5);
        ads.InitializeAdmobInterstitialAd();
        var second = ads.interstitial;
        Assert.NotSame(first, second);
        // The clock is now at 1.6: the first request is 1.1 seconds old and loaded, the second
        // only 0.6.
        p.Wait(0.6);
        Assert.True(first!.IsLoaded());
        Assert.False(second!.IsLoaded()); // a fresh request loads from the start
        // Acts on the latest request alone, so the loaded first one is not shown in its place.
        // Half a second later the second is 1.1 seconds old and the same call shows it.
        ads.ShowAdmobInterstitialAd();
        Assert.False(p.Ads.Blocking);
        p.Wait(0.5);
        ads.ShowAdmobInterstitialAd();
        Assert.True(p.Ads.Blocking);
        Assert.Equal(InterstitialState.shown, p.Ads.Interstitial);
    }

    [Fact]
    public void Empty_unit_identifiers_run_the_set_up_but_never_load()
    {
        using var p = new Player();
        p.At(0.1);
        // Set before the new request, which has to be made with the changed identifier.
        p.Exhibit.intsAdmobIntstl = "";
        p.Exhibit.InitializeAdmobInterstitialAd();
        p.Wait(60);
        Assert.Equal(InterstitialState.loading, p.Ads.Interstitial);
        p.Exhibit.ShowAdmobInterstitialAd();
        Assert.False(p.Ads.Blocking);
    }

    [Fact]
    public void Without_display_every_call_is_recorded_and_nothing_covers_the_game()
    {
        // Loading takes no time here, so the interstitial is ready at the tap; with display off it
        // ends up closed without having blocked the game.
        using var p = new Player(ads: new AdSettings(0, Display: false, VideoInitialized: false));
        p.At(8);
        p.Tap("play_button");
        p.Wait(1.5);
        Assert.False(p.Ads.Blocking);
        Assert.Equal(InterstitialState.closed, p.Ads.Interstitial);
        Assert.Equal(["InitializeAdmobBannerAd", "InitializeAdmobInterstitialAd", "ShowAdmobInterstitialAd"], p.Events(EventKind.Ad).Select(e => e.Name));
    }

    /// <summary>
    /// Without the service the video fails at once; closed after 1 second it counts as skipped,
    /// after 6 as completed.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "error", "Video failed to show")]
    [InlineData(true, 1, "warning", "Video was skipped - Do NOT reward the player")]
    [InlineData(true, 6, "info", "Video completed - Offer a reward to the player")]
    public void A_rewarded_video_reports_its_result_to_the_log(bool initialised, double watchSeconds, string level, string message)
    {
        using var p = new Player(ads: new AdSettings(0, true, initialised));
        p.At(0.5);
        p.Exhibit.ShowVideoRewardedAd();
        // Sixty steps make a second, so the rows take 0, 60 and 360 steps.
        for (var f = 0; f < watchSeconds * 60; f++)
        {
            p.Step();
        }
        // A video that failed to show covers nothing and has no close button to tap.
        if (p.Ads.Blocking)
        {
            p.Tap("ad_close");
        }
        var line = Assert.Single(p.Events(EventKind.Log), e => e.Name.StartsWith("Video", StringComparison.Ordinal));
        Assert.Equal(message, line.Name);
        Assert.Equal(level, EventRecorder.LevelName(line.Level));
    }

    [Fact]
    public void The_plain_video_shows_nothing_while_the_service_is_not_initialised()
    {
        using var p = new Player();
        // Unlike the rewarded video, which logs an error in this state, the plain one leaves no
        // log line.
        p.Exhibit.ShowVideoAdvertisement();
        Assert.False(p.Ads.Blocking);
        Assert.DoesNotContain(p.Events(EventKind.Log), e => e.Name.StartsWith("Video", StringComparison.Ordinal));
    }
}
