using DoughDash.Engine.Core;
using DoughDash.Monetization.Ads;
using Xunit;

namespace DoughDash.Tests.Monetization;

/// <summary>
/// Seeded random histories of rewarded ads through the manager and both adapters: SDK events on the worker
/// thread (AdMob) or the main thread (MAX), in any order, duplicated, late, with the app sent away and back
/// (the ad sometimes gone without a close), refused requests in between and the game scene reloaded mid-ad.
/// A small model of one show says what must come out; the callbacks themselves record what did.
/// </summary>
public sealed class RewardedPropertyTests
{
    private const int Histories = 10_000;

    private enum Settled { No, Reward, Close }

    /// <summary>What the adapters and the manager must make of one shown ad.</summary>
    private sealed class ShowModel
    {
        public bool Open = true;
        public Settled Settled;
        public bool Dropped;
        public bool CheckArmed;

        public void Reward()
        {
            if (Open && Settled == Settled.No) Settled = Settled.Reward;
        }

        public void Close()
        {
            if (!Open) return;
            Open = false;
            if (Settled == Settled.No) Settled = Settled.Close;
        }
    }

    private sealed record Asked(Requester Who, float At, ShowModel? Show, bool ExpectImmediateFalse, bool Refused);

    [Fact]
    public void Every_accepted_request_gets_one_answer_with_the_rules_value_and_nothing_else()
    {
        var seeds = new Random(9_2026);
        for (var h = 0; h < Histories; h++)
        {
            var seed = seeds.Next();
            try { RunHistory(new Random(seed)); }
            catch (Exception e) { throw new Xunit.Sdk.XunitException($"history {h} (seed {seed}) failed: {e.Message}\n{e}"); }
        }
    }

    private static void RunHistory(Random rng)
    {
        var network = rng.Next(2) == 0 ? AdSdkType.Admob : AdSdkType.Applovin;
        var w = new AdsWorld(s => s.rewardedAdPriority = network);
        var fill = rng.NextDouble() * 0.5 + 0.5;
        w.Ads.Answer = (k, _) => k == AdType.Rewarded && rng.NextDouble() > fill ? FakeMobileAds.Error() : null;
        w.Max.RewardedReady = rng.NextDouble() < fill;
        w.Started();

        var asked = new List<Asked>();
        var requests = rng.Next(1, 4);
        for (var q = 0; q < requests; q++)
        {
            var r = Requester.In(w.GameScene);
            Action<bool> callback = rng.Next(2) == 0 ? r.OnReward : b => r.OnReward(b);
            var offline = rng.NextDouble() < 0.05;
            w.Reachable = !offline;
            var admobAdsBefore = w.Ads.Ads.Count(a => a.Kind == AdType.Rewarded && a.Shown);
            var maxShowsBefore = w.Max.RewardedShows;
            var at = Time.RealTimeSinceStart;
            w.Manager.PlayRewardedAd(callback, "RewardedCashAd");
            w.Reachable = true;

            var admobAd = w.Ads.Ads.LastOrDefault(a => a.Kind == AdType.Rewarded && a.Shown);
            var onAdmob = w.Ads.Ads.Count(a => a.Kind == AdType.Rewarded && a.Shown) > admobAdsBefore;
            var onMax = w.Max.RewardedShows > maxShowsBefore;
            if (!onAdmob && !onMax)
            {
                asked.Add(new Asked(r, at, null, ExpectImmediateFalse: true, Refused: false));
                Assert.Equal([false], r.Answers);
                MaybeRefill(w, rng);
                continue;
            }

            var show = new ShowModel();
            asked.Add(new Asked(r, at, show, false, false));
            void Reward()
            {
                if (onAdmob) w.Ads.Raise(admobAd!.RaiseReward); else w.Max.RaiseRewardedReward();
                show.Reward();
            }
            void Close()
            {
                if (onAdmob) w.Ads.Raise(admobAd!.RaiseClosed); else w.Max.RaiseRewardedHidden();
                show.Close();
            }
            void Fail()
            {
                if (onAdmob) w.Ads.Raise(admobAd!.RaiseFailed); else w.Max.RaiseRewardedFailedToDisplay();
                show.Close();
            }
            void AnyEvent()
            {
                if (rng.Next(2) == 0) Reward(); else Close();
            }
            void AwayAndBack()
            {
                // The ad pauses the app; events may come while it is away; it comes back after a while.
                w.Rt.SetPaused(true);
                for (var e = rng.Next(3); e > 0; e--) AnyEvent();
                w.Rt.SetPaused(false, rng.Next(3) switch { 0 => 0.5f, 1 => 3f, _ => 30f });
                if (show.Open) show.CheckArmed = true;
                for (var e = rng.Next(2); e > 0; e--) AnyEvent();
                w.Step(2);
                // Past the grace: an ad still open is reported closed.
                w.Run(3f);
                if (show.CheckArmed) show.Close();
                show.CheckArmed = false;
            }

            var steps = rng.Next(0, 6);
            for (var s = 0; s < steps; s++)
            {
                switch (rng.Next(8))
                {
                    case 0: Reward(); w.Step(rng.Next(1, 3)); break;
                    case 1: Close(); w.Step(rng.Next(1, 3)); break;
                    case 2: if (s == 0) Fail(); else Close(); w.Step(2); break;
                    case 3: AwayAndBack(); break;
                    case 4:
                        if (show.Settled == Settled.No) show.Dropped = true;
                        w.ReloadGameScene();
                        w.Step();
                        break;
                    case 5:
                        // A second request while this one is in progress is never answered.
                        if (show.Settled == Settled.No)
                        {
                            var other = Requester.In(w.GameScene);
                            w.Manager.PlayRewardedAd(other.OnReward, "SkipPanelReward");
                            asked.Add(new Asked(other, Time.RealTimeSinceStart, null, false, Refused: true));
                        }
                        break;
                    case 6: Reward(); Reward(); w.Step(2); break;
                    default: Close(); Close(); w.Step(2); break;
                }
            }
            // However it went, the ad is over by the end: closed, or gone and reported after the next return.
            if (show.Open) AwayAndBack();
            Assert.Null(w.Manager.RewardCompleted);
            MaybeRefill(w, rng);
        }

        foreach (var a in asked)
        {
            Assert.Equal(0, a.Who.TouchedWhileDestroyed);
            if (a.Refused) { Assert.Empty(a.Who.Answers); continue; }
            if (a.ExpectImmediateFalse) { Assert.Equal([false], a.Who.Answers); continue; }
            var show = a.Show!;
            if (show.Dropped) { Assert.Empty(a.Who.Answers); continue; }
            Assert.Single(a.Who.Answers);
            var expected = show.Settled == Settled.Reward || a.Who.AnsweredAt[0] - a.At > 25f;
            Assert.Equal(expected, a.Who.Answers[0]);
        }
        Assert.Empty(w.Ads.Guard.OffMainTouches);
        Assert.Empty(SdkWorker.Errors);
        Assert.Empty(w.Rt.Faults);
    }

    private static void MaybeRefill(AdsWorld w, Random rng)
    {
        w.Max.RewardedReady = rng.Next(3) > 0;
        w.Step(2); // AdMob's next load answers
    }
}
