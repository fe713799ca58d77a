/*
 * Browses, sells and upgrades submarines. The number on display is held in count and copied to
 * GameManager.Instance.Submarine, which the lock, upgrade and battle checks read. BtnLeft and
 * BtnRight change count and redraw through ShowSubmarine. A purchase goes through Pay, sets a
 * saved flag, then refreshes the buttons. Update polls the saved balance, so purchases and rewards
 * need not touch the coin text.
 */
using Deepwatch.Game.Services;
using Deepwatch.Game.State;
using Deepwatch.Platform.Audio;
using Deepwatch.Platform.Core;
using Deepwatch.Platform.Screen;
using Deepwatch.Platform.Services;

namespace Deepwatch.Game.Menus;

/// <summary>
/// The submarine selection screen: browse the five submarines, buy them and their upgrades with
/// coins, earn coins by watching rewarded advertisements, and go to battle with an unlocked one.
/// </summary>
public sealed class SubmarineSelection : Behaviour
{
    public const int SubmarineCount = SceneNames.SubmarineCount;

    public SceneObject[] locks = [];
    public SceneObject[] popups = [];
    public SceneObject[] stats = [];
    public SceneObject[] subamrines = [];
    public SceneObject[] updateButtons = [];
    public SceneObject[] CostBoxes = [];
    public SceneObject[] btnUnlock = [];
    public SceneObject[] submarinePrices = [];
    public SceneObject loading = null!;
    public SceneObject left = null!;
    public SceneObject right = null!;
    public SceneObject submarineSuccessPopup = null!;
    public SceneObject upgradeSuccessPopup = null!;
    public SceneObject notEnoughCoinsPopup = null!;
    public SceneObject FailedConnectionPopup = null!;
    public SceneObject btnBattle = null!;
    public Text coinsText = null!;
    public AudioSource click = null!;

    private int levelNum;
    private int count;
    /// <summary>
    /// Starts at a value no ordinary balance has, so the first Update with a live text writes it
    /// even when the balance is 0.
    /// </summary>
    private int _shownCoins = int.MinValue;

    /// <summary>The number of the submarine on display.</summary>
    public int Shown => count;

    // The panels shown with the scene read the chosen submarine when they are enabled, before any
    // start: they must see submarine 1, not the one chosen on an earlier visit.
    protected internal override void Awake() => GameManager.Instance.Submarine = 1;

    protected internal override void Start()
    {
        MenuActions.StartScreen(Engine);
        levelNum = 1;
        _ = levelNum;
        count = 1;
        GameManager.Instance.Submarine = 1;
        // Submarine 1 is granted here, since UnlockSubmarine has no case for it. This comes before
        // HideLocks, which reads the unlocked state.
        if (SavedProgress.GetSubmarine1() == 0)
        {
            SavedProgress.SetSubmarine1(1);
        }
        HideLocks();
        HideUpdateButtons();
        Engine.Device().KeepScreenOn();
    }

    protected internal override void Update()
    {
        // The text changes only with the balance, so the frame makes no new string otherwise.
        int coins = SavedProgress.GetCoins();
        // The balance is remembered only once it is written, so while the text is missing the
        // update stays pending.
        if (coins != _shownCoins && coinsText.IsAlive())
        {
            _shownCoins = coins;
            coinsText.Value = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void BtnBack()
    {
        MenuActions.Click(click);
        MenuActions.Show(loading, true);
        Engine.Scenes.LoadScene(SceneNames.MainMenu);
    }

    public void BtnBattle()
    {
        int chosen = GameManager.Instance.Submarine;
        // Tests the shared number, which ShowSubmarine keeps equal to count. A locked submarine
        // returns before the click sound and the loading screen.
        if (!SavedProgress.IsSubmarineUnlocked(chosen))
        {
            return;
        }
        MenuActions.Click(click);
        MenuActions.Show(loading, true);
        AnalyticsReporter.EventReport(analyticsScenes.SubmarineSelection, analyticsGameEvents.SubmarineSelected,
            chosen.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SceneLoading.LoadInBackground(Engine, SceneNames.LevelSelection, loading);
    }

    /// <summary>
    /// The argument is a position in popups counted from 0, unlike the submarine arrays, whose
    /// entries are looked up by number from 1.
    /// </summary>
    public void BtnUpgrades() => ShowPanel(1);

    public void BtnBackUpgrades() => ShowPanel(0);

    public void BtnCustomization() => ShowPanel(2);

    /// <summary>
    /// The step itself has no limit; the end is marked by disabling the button. From 4 of 5, count
    /// becomes 5, which is above 4, so right goes off while left stays on.
    /// </summary>
    public void BtnRight()
    {
        MenuActions.Click(click);
        count++;
        ShowSubmarine();
        SetInteractable(left, true);
        if (count > SubmarineCount - 1)
        {
            SetInteractable(left, true);
            SetInteractable(right, false);
        }
    }

    /// <summary>
    /// Mirrors BtnRight: from 2, count becomes 1, so left goes off and right stays on.
    /// </summary>
    public void BtnLeft()
    {
        MenuActions.Click(click);
        count--;
        ShowSubmarine();
        SetInteractable(right, true);
        if (count <= 1)
        {
            SetInteractable(right, true);
            SetInteractable(left, false);
        }
    }

    /// <summary>
    /// Takes the coins first, then saves the flag. For id 3 at 1000 coins, a balance of 1200 drops
    /// to 200 and the submarine unlocks; with 900, Pay shows the shortage popup and nothing is
    /// saved.
    /// </summary>
    public void UnlockSubmarine(int id)
    {
        MenuActions.Click(click);
        if (!Pay(SubmarinePrices.Unlock(id)))
        {
            return;
        }
        switch (id)
        {
            case 2: SavedProgress.SetSubmarine2(1); break;
            case 3: SavedProgress.SetSubmarine3(1); break;
            case 4: SavedProgress.SetSubmarine4(1); break;
            case 5: SavedProgress.SetSubmarine5(1); break;
        }
        // Both refreshes describe the submarine on display, not id. The second is needed because
        // an upgrade button appears only once its submarine is unlocked.
        HideLocks();
        HideUpdateButtons();
        MenuActions.Show(submarineSuccessPopup, true);
    }

    public void UpdateSubmarine(int id)
    {
        MenuActions.Click(click);
        if (!Pay(SubmarinePrices.Upgrade(id)))
        {
            return;
        }
        switch (id)
        {
            case 1: SavedProgress.SetUpdateSubmarine1(1); break;
            case 2: SavedProgress.SetUpdateSubmarine2(1); break;
            case 3: SavedProgress.SetUpdateSubmarine3(1); break;
            case 4: SavedProgress.SetUpdateSubmarine4(1); break;
            case 5: SavedProgress.SetUpdateSubmarine5(1); break;
        }
        // An upgrade leaves the unlocked state alone, so the locks need no redraw.
        HideUpdateButtons();
        MenuActions.Show(upgradeSuccessPopup, true);
    }

    public void ShowRewardedAd()
    {
        MenuActions.Click(click);
        // Coins are added only in the success callback; the failure callback opens the connection
        // popup instead.
        Engine.Advertising().ShowRewarded(RewardSuccessfull, RewardFailed);
    }

    public void BtnOk()
    {
        MenuActions.Click(click);
        MenuActions.Show(submarineSuccessPopup, false);
        MenuActions.Show(upgradeSuccessPopup, false);
        MenuActions.Show(notEnoughCoinsPopup, false);
        MenuActions.Show(FailedConnectionPopup, false);
    }

    /// <summary>
    /// An id of 1 means success; any other value shows the shortage popup.
    /// </summary>
    public void PurchaseDialogs(int id) => MenuActions.Show(id == 1 ? submarineSuccessPopup : notEnoughCoinsPopup, true);

    public void UpgradeDialogs(int id) => MenuActions.Show(id == 1 ? upgradeSuccessPopup : notEnoughCoinsPopup, true);

    public void AssignReward() => SavedProgress.SetCoins(SavedProgress.GetCoins() + SubmarinePrices.RewardedAdCoins);

    private void RewardSuccessfull()
    {
        AnalyticsReporter.EventReportAds(analyticsScenes.SubmarineSelection, analyticsAdsEvents.RewardGiven);
        AssignReward();
    }

    private void RewardFailed()
    {
        AnalyticsReporter.EventReportAds(analyticsScenes.SubmarineSelection, analyticsAdsEvents.RewardFail);
        MenuActions.Show(FailedConnectionPopup, true);
    }

    private void HideLocks()
    {
        // Hides the entries of all submarines first, so those of the one shown before do not
        // linger.
        MenuActions.ShowAll(locks, false);
        MenuActions.ShowAll(btnUnlock, false);
        MenuActions.ShowAll(submarinePrices, false);
        int chosen = GameManager.Instance.Submarine;
        // A number out of range leaves all three sets hidden and the battle button as it was.
        if (chosen is < 1 or > SubmarineCount)
        {
            return;
        }
        bool unlocked = SavedProgress.IsSubmarineUnlocked(chosen);
        MenuActions.Show(MenuActions.Entry(locks, chosen), !unlocked);
        MenuActions.Show(MenuActions.Entry(btnUnlock, chosen), !unlocked);
        MenuActions.Show(MenuActions.Entry(submarinePrices, chosen), !unlocked);
        MenuActions.Show(btnBattle, unlocked);
    }

    /// <summary>
    /// An upgraded submarine shows neither button nor cost. One not upgraded shows its cost even
    /// while locked, but its button only once unlocked.
    /// </summary>
    private void HideUpdateButtons()
    {
        MenuActions.ShowAll(updateButtons, false);
        MenuActions.ShowAll(CostBoxes, false);
        int chosen = GameManager.Instance.Submarine;
        if (chosen is < 1 or > SubmarineCount || SavedProgress.IsSubmarineUpgraded(chosen))
        {
            return;
        }
        MenuActions.Show(MenuActions.Entry(updateButtons, chosen), SavedProgress.IsSubmarineUnlocked(chosen));
        MenuActions.Show(MenuActions.Entry(CostBoxes, chosen), true);
    }

    private void ShowSubmarine()
    {
        // The shared number must be set before the panels are shown: CheckUpgradation and
        // SpecsFilling read it in OnEnable, and HideLocks and HideUpdateButtons read it below. Set
        // later, they would describe the previous submarine.
        GameManager.Instance.Submarine = count;
        MenuActions.ShowAll(subamrines, false);
        // Hiding the panels before showing one also makes SpecsFilling empty its bar in OnDisable,
        // so it fills again from zero.
        MenuActions.ShowAll(stats, false);
        MenuActions.Show(MenuActions.Entry(subamrines, count), true);
        MenuActions.Show(MenuActions.Entry(stats, count), true);
        HideLocks();
        HideUpdateButtons();
    }

    private void ShowPanel(int shown)
    {
        MenuActions.Click(click);
        // Shows the one panel at the given position and hides the others; a position past the end
        // would hide them all.
        for (int i = 0; i < popups.Length; i++)
        {
            MenuActions.Show(popups[i], i == shown);
        }
    }

    /// <summary>
    /// Returns true only after the coins are gone, so the caller must then save what was bought. A
    /// balance equal to the price is enough: 600 against 600 leaves 0. On a shortage the balance is
    /// untouched and the popup is already open.
    /// </summary>
    private bool Pay(int price)
    {
        int balance = SavedProgress.GetCoins();
        if (balance < price)
        {
            MenuActions.Show(notEnoughCoinsPopup, true);
            return false;
        }
        SavedProgress.SetCoins(balance - price);
        return true;
    }

    /// <summary>
    /// A missing holder, or one without a Selectable, is skipped, so a scene may leave an arrow
    /// out.
    /// </summary>
    private static void SetInteractable(SceneObject? holder, bool interactable)
    {
        var button = holder.IsAlive() ? holder!.GetBehaviour<Selectable>() : null;
        if (button is not null)
        {
            button.Interactable = interactable;
        }
    }
}
