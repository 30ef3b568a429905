using System.Collections;
using DoughDash.Engine.Animation;
using DoughDash.Engine.Core;
using DoughDash.Engine.Rendering;
using DoughDash.Engine.Scheduling;
using DoughDash.Game.Donuts;
using DoughDash.Monetization.Ads;
using DoughDash.Monetization.EventsTracking;

namespace DoughDash.Game.UI;

/// <summary>One skin button of the skin panel.</summary>
public sealed class SkinButtonHandler : Component
{
    public SkinPanelHandler skinPanelHandler = null!;
    public SceneObject selected = null!;
    public SceneObject purchase = null!;
    public int index;
    public bool hand;
    public bool donut;

    private bool Owned => donut ? PrefsManager.GetDonutSkinPaid(index) == 1 : PrefsManager.GetHandSkinPaid(index) == 1;

    protected override void OnFirstFrame()
    {
        if (!donut && !hand) return;
        if (Owned) purchase.SetActive(false);
        selected.SetActive((donut ? PrefsManager.UserDonutSKin : PrefsManager.UserHandSKin) == index);
    }

    /// <summary>Wears an owned skin at once; a locked one is offered for a rewarded advertisement.</summary>
    public void OnClickPurchase()
    {
        if (!donut && !hand) return;
        if (!Owned)
        {
            AdsManager.Instance?.PlayRewardedAd(OnSkinRewarded, "SkinReward");
            return;
        }
        Wear();
        AudioManager.instance?.PlayPopSound();
    }

    // The ads manager outlives the scene: a result that arrives after a reload finds this button gone and does nothing.
    private void OnSkinRewarded(bool earned)
    {
        if (earned && !IsDestroyed) Unlock();
    }

    /// <summary>What an earned "SkinReward" does: the skin becomes owned and is worn.</summary>
    internal void Unlock()
    {
        if (donut) PrefsManager.SetDonutSkinPaid(index);
        else if (hand) PrefsManager.SetHandSkinPaid(index);
        else return;
        Wear();
        AudioManager.instance?.UnlockSound();
    }

    private void Wear()
    {
        selected.SetActive(true);
        purchase.SetActive(false);
        if (donut) skinPanelHandler.UpdateDountSkin(index);
        else skinPanelHandler.UpdateHandSkin(index);
        EventsTracker.Instance?.SelectedItem(!donut, index);
    }
}

/// <summary>The skin panel: two tabs of skin buttons and a preview of the chosen donut and hand.</summary>
public sealed class SkinPanelHandler : Component
{
    public SkinButtonHandler[] Donuthandler = [];
    public SceneObject[] donutSkins = [];
    public CoinsGenerator coinsAnim = null!;
    public SkinButtonHandler[] handHandler = [];
    public HandManager handSkins = null!;
    public SceneObject handObj = null!;
    public SceneObject skinObj = null!;
    public int donutCurrIndex;
    public int handCurrIndex;

    // Donut skins are numbered from 2: position p of the arrays holds skin p + 2.
    private const int FirstDonutSkin = 2;
    private const int CashBonus = 100;
    private const int BonusCoins = 8;
    private static readonly Wait CoinGap = Wait.Seconds(0.1f);

    protected override void OnFirstFrame()
    {
        donutCurrIndex = PrefsManager.UserDonutSKin;
        handCurrIndex = PrefsManager.UserHandSKin;
        ShowDonutPreview(donutCurrIndex, true);
        handSkins.SetHand(handCurrIndex);
        handObj.SetActive(true);
    }

    public void UpdateDountSkin(int newIndex)
    {
        ShowDonutPreview(donutCurrIndex, false);
        ShowDonutPreview(newIndex, true);
        donutCurrIndex = newIndex;
        PrefsManager.UserDonutSKin = donutCurrIndex;
        for (var i = 0; i < Donuthandler.Length; i++) Donuthandler[i].selected.SetActive(false);
        var p = donutCurrIndex - FirstDonutSkin;
        if ((uint)p < (uint)Donuthandler.Length) Donuthandler[p].selected.SetActive(true);
        if (DonutCollector.Instance is { } collector) collector.currDonutIndex = donutCurrIndex;
    }

    public void UpdateHandSkin(int newIndex)
    {
        handSkins.SetHand(newIndex);
        handCurrIndex = newIndex;
        PrefsManager.UserHandSKin = handCurrIndex;
        for (var i = 0; i < handHandler.Length; i++) handHandler[i].selected.SetActive(false);
        if ((uint)handCurrIndex < (uint)handHandler.Length) handHandler[handCurrIndex].selected.SetActive(true);
        DonutCollector.Instance?.UpdateSkin(handCurrIndex);
    }

    public void HandSKinSelected()
    {
        handObj.SetActive(true);
        skinObj.SetActive(false);
    }

    public void DonutSKinSelected()
    {
        handObj.SetActive(false);
        skinObj.SetActive(true);
    }

    /// <summary>Offers 100 cash for a rewarded advertisement ("SkinPanelReward"), paid when it is earned.</summary>
    public void AdCashSkinPanel() => AdsManager.Instance?.PlayRewardedAd(OnCashBonusRewarded, "SkinPanelReward");

    private void OnCashBonusRewarded(bool earned)
    {
        if (earned && !IsDestroyed) PayCashBonus();
    }

    // Bonus coins promised but not launched yet.
    private int _bonusCoinsLeft;

    /// <summary>
    /// What an earned "SkinPanelReward" pays: 100 at once, then eight coins worth 10 each as they land. Closing the
    /// panel stops the launches (an inactive panel runs no routines), so the coins still to go are credited at once
    /// then: the player gets all that was promised, panel open or not.
    /// </summary>
    internal void PayCashBonus()
    {
        Credit(CashBonus);
        if (!IsActiveAndEnabled)
        {
            // Closed before the reward came back: no coins can fly from a closed panel.
            Credit(BonusCoins * MoveCoins.CoinValue);
            return;
        }
        _bonusCoinsLeft += BonusCoins;
        StartRoutine(FlyBonusCoins());
    }

    protected override void OnDisabled()
    {
        if (_bonusCoinsLeft == 0) return;
        Credit(_bonusCoinsLeft * MoveCoins.CoinValue);
        _bonusCoinsLeft = 0;
    }

    private IEnumerator FlyBonusCoins()
    {
        for (var i = 0; i < BonusCoins && _bonusCoinsLeft > 0; i++)
        {
            if (i > 0) yield return CoinGap;
            _bonusCoinsLeft--;
            coinsAnim.GenerateCoins(false);
        }
    }

    private static void Credit(int cash)
    {
        if (UIManager.Instance is { } ui)
        {
            ui.userCash = PrefsManager.SaturatingAdd(ui.userCash, cash);
            PrefsManager.UserCash = ui.userCash;
            ui.UpdateCash();
        }
    }

    private void ShowDonutPreview(int skin, bool on)
    {
        var p = skin - FirstDonutSkin;
        if ((uint)p < (uint)donutSkins.Length) donutSkins[p].SetActive(on);
    }
}

/// <summary>Applies a hand look (skin colour, nails, jewellery, tattoos) to one hand model.</summary>
public sealed class HandManager : Component
{
    public SceneObject Nails = null!;
    public SceneObject[] Tattos = [];
    public Rgba defaultHandColor;
    public Rgba whitNailColor;
    public Rgba redNailColor;
    public Rgba ChangedHandColor;
    public Material handMaterial = null!;
    public Material nailMaterial = null!;
    public SceneObject lowerBangle = null!, UpperBangle = null!, ThumbRing = null!, IndexFingerRing = null!;
    public int index;

    /// <summary>What one hand look wears.</summary>
    internal readonly record struct Look(bool ChangedSkin, bool RedNails, bool IndexRing, bool ThumbRing, bool LowerBangle, bool UpperBangle, bool Tattoos);

    /// <summary>The look of hand skin <paramref name="index"/> (0 to 10), for pictures of it such as the shop's tiles.</summary>
    internal static Look LookOf(int index) => Looks[Math.Clamp(index, 0, Looks.Length - 1)];

    // The eleven hand looks, by skin number.
    private static readonly Look[] Looks =
    [
        new(false, false, false, false, false, false, false),
        new(false, true, false, false, false, false, false),
        new(false, true, true, true, false, false, false),
        new(false, true, false, false, false, true, false),
        new(false, true, false, false, true, false, false),
        new(false, true, false, false, true, true, false),
        new(false, true, true, true, true, true, false),
        new(false, false, false, false, false, false, true),
        new(false, true, false, false, false, false, true),
        new(true, false, false, false, false, false, true),
        new(true, true, false, false, false, false, true),
    ];

    private const int TattoosUsed = 3;

    protected override void OnFirstFrame()
    {
        index = PrefsManager.UserHandSKin;
        SetHand(index);
    }

    /// <summary>Applies hand look <paramref name="index"/> (0 to 10); any other number leaves the hand as it is.</summary>
    public void SetHand(int index)
    {
        if ((uint)index >= (uint)Looks.Length) return;
        var look = Looks[index];
        // The materials are shared: every model wearing them changes with them.
        handMaterial.Color = look.ChangedSkin ? ChangedHandColor : defaultHandColor;
        nailMaterial.Color = look.RedNails ? redNailColor : whitNailColor;
        Nails.SetActive(true);
        IndexFingerRing.SetActive(look.IndexRing);
        ThumbRing.SetActive(look.ThumbRing);
        lowerBangle.SetActive(look.LowerBangle);
        UpperBangle.SetActive(look.UpperBangle);
        var tattoos = Math.Min(TattoosUsed, Tattos.Length);
        for (var i = 0; i < tattoos; i++) Tattos[i].SetActive(look.Tattoos);
    }
}
