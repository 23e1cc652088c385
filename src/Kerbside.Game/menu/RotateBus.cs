using System.Globalization;
using Kerbside.Engine.Animation;
using Kerbside.Engine.Core;
using Kerbside.Engine.UI;
using Kerbside.Game.State;

namespace Kerbside.Game;

/// <summary>The garage: five buses on a lift, bought with coins and selected for the next level.</summary>
public partial class RotateBus : IStartable, IUpdatable
{
    /// <summary>Object name of the menu's own advert bridge.</summary>
    public const string AdsControllerName = "ADS_Controller";

    /// <summary>The five bus models on the lift, bus 1 first.</summary>
    public SceneObject[] vehicles = null!;

    /// <summary>The price image of each bus, in the same order.</summary>
    public SceneObject[] coinsImages = null!;

    public SceneObject buyBtn = null!;

    public SceneObject selectBtn = null!;

    public SceneObject notEnoughPanel = null!;

    /// <summary>The garage's controls, hidden while the lift changes the bus.</summary>
    public SceneObject control = null!;

    /// <summary>The lift; flag "Down" while a bus is being changed.</summary>
    [AnimatorFlags("Down")]
    public Animator lift = null!;

    /// <summary>Shows the coin balance.</summary>
    public Label scoreText = null!;

    private int scores;
    private int temp;

    // The balance is formatted only when it changes, not every frame.
    private int shownScore;
    private string? shownText;

    public void Start()
    {
        CreateIfAbsent(StoredKeys.Score);
        for (int k = 1; k <= StoredKeys.BusCount; k++)
        {
            CreateIfAbsent(StoredKeys.Car(k));
        }
    }

    public void Update()
    {
        scores = Prefs.GetInt(StoredKeys.Score);
        if (shownText is null || shownScore != scores)
        {
            shownScore = scores;
            shownText = scores.ToString(CultureInfo.InvariantCulture);
        }

        scoreText.Text = shownText;
        if (Prefs.GetInt(StoredKeys.Car(temp + 1)) == 1)
        {
            coinsImages[temp].SetActive(false);
            buyBtn.SetActive(false);
            selectBtn.SetActive(true);
        }
        else
        {
            coinsImages[temp].SetActive(true);
            buyBtn.SetActive(true);
            selectBtn.SetActive(false);
        }
    }

    /// <summary>Next button.</summary>
    public void NextVehicle()
    {
        lift.SetBool("Down", true);
        StartSequence(ChangeVehicleNext());
    }

    /// <summary>Previous button.</summary>
    public void PrevVehicle()
    {
        lift.SetBool("Down", true);
        StartSequence(ChangeVehiclePrev());
    }

    /// <summary>Select button: the bus on show drives the next level.</summary>
    public void SelectVehicle()
    {
        RequestInterstitial();
        selectedCar = temp;
    }

    /// <summary>Buy button: bus k costs 1000 × (k − 1) coins.</summary>
    public void BuyVehicles()
    {
        int s = scores;
        int t = temp;
        if (t >= 0 && t < StoredKeys.BusCount && s >= PriceOf(t))
        {
            Prefs.SetInt(StoredKeys.Car(t + 1), 1);
            Prefs.SetInt(StoredKeys.Score, s - PriceOf(t));
            return;
        }

        RequestInterstitial();
        notEnoughPanel.SetActive(true);
    }

    /// <summary>Price in coins of the bus at garage index <paramref name="index"/> (0 to 4).</summary>
    public static int PriceOf(int index) => 1000 * index;

    private IEnumerator<WaitFor> ChangeVehicleNext()
    {
        control.SetActive(false);
        yield return Wait(1f);
        temp = temp + 1 == vehicles.Length ? 0 : temp + 1;
        ShowOnly(temp);
        yield return Wait(2f);
        lift.SetBool("Down", false);
        control.SetActive(true);
    }

    private IEnumerator<WaitFor> ChangeVehiclePrev()
    {
        control.SetActive(false);
        yield return Wait(1f);
        temp = temp == 0 ? vehicles.Length - 1 : temp - 1;
        ShowOnly(temp);
        yield return Wait(2f);
        lift.SetBool("Down", false);
        control.SetActive(true);
    }

    private void ShowOnly(int index)
    {
        for (int i = 0; i < vehicles.Length; i++)
        {
            vehicles[i].SetActive(false);
            coinsImages[i].SetActive(false);
        }

        vehicles[index].SetActive(true);
    }

    private void CreateIfAbsent(string key)
    {
        if (!Prefs.HasKey(key))
        {
            Prefs.SetInt(key, 0);
        }
    }

    private void RequestInterstitial()
    {
        // Without the menu's bridge there is no advert to show, but the choice or the panel that
        // follows must still happen.
        var bridge = Scene.Find(AdsControllerName)?.GetComponent<AndroidTool>();
        if (bridge is null)
        {
            Log.Warning($"garage: no '{AdsControllerName}' with an advert bridge; interstitial skipped");
            return;
        }

        bridge.Ad2Func();
    }
}
