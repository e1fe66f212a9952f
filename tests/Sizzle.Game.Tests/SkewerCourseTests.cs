using Sizzle.Engine;

namespace Sizzle.Game.Tests;

/// <summary>The skewer course from the title to the meal and home again, with the ad cards shown as a player sees them.</summary>
public sealed class SkewerCourseTests
{
    [Fact]
    public void From_the_title_to_the_meal_and_home_by_taps_and_drags_alone()
    {
        using var s = new SkewerPlay(new AdSettings(0, Display: true, VideoInitialized: false));
        var p = s.P;
        p.At(8);
        s.Tap("play_button");
        while (p.World.CurrentSceneIndex != 1)
        {
            p.Step();
        }
        p.Step();
        p.Tap("ad_close");
        p.Game.isBowl2MeatCreated = true; // left over from some earlier play: the scene clears it

        p.At(7.2);
        var requested = s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd");
        s.Tap("dish1");
        p.Step();
        Assert.Equal(6, p.World.CurrentSceneIndex);
        Assert.Equal(requested + 1, s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd"));

        p.At(3.1);
        Assert.False(p.Game.isBowl2MeatCreated);
        s.Fill();
        s.NextSkewer();
        s.Tap("more_button");
        p.Wait(0.6);
        s.Thread(6);
        s.NextSkewer();
        s.Tap("next_button11");

        // The grill shows the interstitial the dish choice asked for, and waits under it.
        s.WaitForGrillStart();
        p.Step();
        Assert.True(p.Ads.Blocking);
        p.Tap("ad_close");
        s.GrillToTable();
        Assert.False(p.Ads.Blocking); // that interstitial was shown already

        s.AtTable(2.3);
        s.Tap("skewer2");
        p.Step();
        Assert.Empty(s.PiecesOn(2));
        var requests = s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd");
        s.Tap("home_button");
        p.Wait(0.3);
        Assert.Equal(0, p.World.CurrentSceneIndex);
        Assert.Equal(requests, s.Count(EventKind.Ad, "InitializeAdmobInterstitialAd"));
    }
}
