using Deepwatch.Game.Services;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Input;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Menus;

/// <summary>
/// The first screen: asks the privacy question on the first run, starts the advertising service
/// once it is answered, and offers play, rating, the privacy policy and exit.
/// </summary>
public sealed class MainMenu : Behaviour
{
    public const float BannerDelay = 1f;

    public SceneObject Dailog = null!;
    public SceneObject policy = null!;
    public SceneObject loading = null!;
    public SceneObject consent = null!;
    public AudioSource click = null!;

    private bool isPress;

    protected internal override void Start()
    {
        MenuActions.StartScreen(Engine);
        isPress = false;
        if (SavedProgress.GetConsent() != 0)
        {
            Engine.Advertising().Initialize();
            Invoke(nameof(LoadBanner), BannerDelay);
            return;
        }
        // The policy dialog counts as open: the back key must not put the exit dialog over it.
        isPress = true;
        MenuActions.Show(policy, true);
        Engine.Store.SetInt(SavedProgress.ConsentSetKey, 1);
    }

    protected internal override void Update()
    {
        if (Engine.Input.Device.GetKey(Key.Escape))
        {
            BtnExit();
        }
    }

    public void LoadBanner() => Engine.Advertising().ShowBanner();

    /// <summary>Fades the fade overlay out (for a scene that binds it).</summary>
    public void SetFade()
    {
        if (SceneStatic<FadeScript>.IsSet)
        {
            FadeScript.Static.FadeOut();
        }
    }

    public void BtnPlay()
    {
        MenuActions.Click(click);
        MenuActions.Show(loading, true);
        AnalyticsReporter.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.PlayButtonClicked);
        SceneLoading.LoadInBackground(Engine, SceneNames.ShipSelection, loading);
    }

    public void BtnPrivacyPolicy()
    {
        if (isPress)
        {
            return;
        }
        MenuActions.Click(click);
        isPress = true;
        MenuActions.Show(policy, true);
    }

    public void BtnExit()
    {
        // The consent dialog is opened by the scene, not by this screen, so it is checked directly.
        if (isPress || (consent.IsAlive() && consent.ActiveSelf))
        {
            return;
        }
        isPress = true;
        MenuActions.Show(Dailog, true);
    }

    public void BtnYes()
    {
        MenuActions.Click(click);
        Engine.Application().Quit();
    }

    public void BtnNo()
    {
        MenuActions.Click(click);
        isPress = false;
        MenuActions.Show(Dailog, false);
    }

    public void BtnSiteLink()
    {
        MenuActions.Click(click);
        Engine.Browser().Open(Engine.Configuration().PrivacyPolicyAddress);
    }

    public void BtnAccept()
    {
        MenuActions.Click(click);
        isPress = false;
        if (SavedProgress.GetConsent() == 0)
        {
            Engine.Advertising().Initialize();
            Invoke(nameof(LoadBanner), BannerDelay);
        }
        SavedProgress.SetPolicy(1);
        SavedProgress.SetConsent(1);
        MenuActions.Show(policy, false);
    }

    public void BtnDecline()
    {
        MenuActions.Click(click);
        isPress = false;
        MenuActions.Show(policy, false);
    }

    public void BtnRateUs()
    {
        MenuActions.Click(click);
        SavedProgress.SetRateUs(1);
        AnalyticsReporter.EventReport(analyticsScenes.MainMenu, analyticsGameEvents.Rateus);
        Engine.Advertising().OpenStorePage();
    }

    public void BtnAgree() => AnswerConsent(1);

    public void BtnNothanks() => AnswerConsent(0);

    private void AnswerConsent(int personalised)
    {
        MenuActions.Click(click);
        isPress = false;
        MenuActions.Show(consent, false);
        SavedProgress.SetConsent(1);
        Engine.Store.SetInt(SavedProgress.ConsentSetKey, personalised);
        Engine.Advertising().Initialize();
    }
}
