using BenchmarkDotNet.Attributes;
using DoughDash.Engine.Device;
using DoughDash.Engine.Scheduling;
using DoughDash.Platform.AdMob;
using DoughDash.Platform.AppLovin;
using DoughDash.Platform.Simulation;

namespace DoughDash.Bench.Platform;

/// <summary>
/// One host frame of the ad simulations in a steady state: both SDKs started, an AdMob banner and a MAX MREC on
/// screen, a loaded interstitial waiting, nothing due. The allocation column should read nothing.
/// </summary>
[MemoryDiagnoser]
public class AdSimTickBench
{
    private AdSimulation _sim = null!;
    private MainThreadQueue _queue = null!;

    [GlobalSetup]
    public void Setup()
    {
        _queue = new MainThreadQueue();
        _sim = new AdSimulation(AdSimSettings.Default, _queue, new ScreenInfo());
        _sim.Screen.Policy = new HeadlessAdPolicy();
        _sim.AdMob.Initialize(_ => { });
        var banner = _sim.AdMob.CreateBannerView("banner", new AdSize(320, 50), AdPosition.Bottom);
        banner.LoadAd(new AdRequest());
        _sim.AdMob.LoadInterstitialAd("inter", new AdRequest(), (_, _) => { });
        _sim.AppLovin.SetSdkKey("bench");
        _sim.AppLovin.InitializeSdk();
        _sim.AppLovin.CreateMRec("mrec", AdViewPosition.Centered);
        _sim.AppLovin.LoadMRec("mrec");
        _sim.AppLovin.ShowMRec("mrec");
        for (var i = 0; i < 200; i++)
        {
            _sim.Tick(1f / 60);
            _queue.RunPending();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _sim.Dispose();

    [Benchmark]
    public void Frame()
    {
        _sim.Tick(1f / 60);
        _queue.RunPending();
    }
}
