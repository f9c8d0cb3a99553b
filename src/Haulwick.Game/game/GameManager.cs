using System.Globalization;
using com.Quorvan.Base;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick;

/// <summary>
/// The running level's state, on the same object as the level's <see cref="SceneLoader"/>. At creation it
/// wires the coins below <see cref="coinParent"/>, the truck's cargo and the failure volume to itself, and
/// takes the cargo's log count as the level's total. During the level it counts coins (stored under
/// "Coins" only by <see cref="SaveCoins"/>) and delivered logs, shows the level label, and turns every
/// failure report into one <see cref="OnLevelFailed"/>. Set-up neither loads the stored coins nor shows the
/// label: the scene binds <see cref="LoadCoins"/>, <see cref="SaveCoins"/>, <see cref="ShowLevel"/> and
/// <see cref="HideLevel"/> where it wants them.
/// </summary>
public class GameManager : Component
{
    /// <summary>Where collected coins fly to: the coin counter's place; handed to every pickup.</summary>
    public SceneObject coinUILocation = null!;

    /// <summary>Root of the level's coin pickups; required.</summary>
    public SceneObject coinParent = null!;

    /// <summary>The truck's cargo; when not authored, set-up takes the first one in the scene.</summary>
    public CargoDisplacer? cargoDisplacer;

    /// <summary>Shows the coin total; required by the coin operations.</summary>
    public TextLabel coinTextElement = null!;

    /// <summary>Shows "Level n"; required by the level-label operations.</summary>
    public TextLabel levelIndicator = null!;

    /// <summary>The failure volume; when not authored, set-up takes the first one in the scene.</summary>
    public LevelFailedTrigger? levelFailedTrigger;

    /// <summary>Raised once for every failure report.</summary>
    public AuthoredEvent OnLevelFailed = new();

    private int totalLogs;

    private int coins;

    private int logs;

    private int pickups;

    // The counter's texts for every total the level's coins can reach, made as the total is set: a pickup makes none.
    private string[] coinTexts = [];

    private int coinTextsFrom;

    /// <summary>The coin total: the stored one once loaded, plus the coins picked up since.</summary>
    public int Coins => coins;

    /// <summary>The coin pickups wired at set-up: the most coins a level can add.</summary>
    public int CoinPickups => pickups;

    /// <summary>Logs on the truck when the level was set up.</summary>
    public int TotalLogs => totalLogs;

    // Each step needs what it uses; a missing reference stops set-up there with the earlier wiring kept.
    protected override void Awake()
    {
        coins = 0;
        pickups = 0;
        foreach (var pickup in coinParent.GetComponentsInChildren<Pickup>())
        {
            pickup.Initialize(PickupHandler, coinUILocation);
            pickups++;
        }

        MakeCoinTexts();

        logs = 0;
        if (cargoDisplacer == null)
        {
            cargoDisplacer = Engine.FindFirst<CargoDisplacer>();
        }

        cargoDisplacer!.Initialize(LevelFailedHandler);

        // Read after Initialize, which is what collects the logs on the truck.
        totalLogs = cargoDisplacer.CargoCount;

        if (levelFailedTrigger == null)
        {
            levelFailedTrigger = Engine.FindFirst<LevelFailedTrigger>();
        }

        levelFailedTrigger!.Initialize(LevelFailedHandler);
    }

    /// <summary>Takes the stored coin total (storing 0 on a fresh install) and shows it.</summary>
    public void LoadCoins()
    {
        var store = Engine.Store;
        if (store.HasKey("Coins"))
        {
            coins = store.GetInt("Coins");
        }
        else
        {
            coins = 0;
            SaveCoins();
        }

        MakeCoinTexts();
        coinTextElement.Text = CoinText(coins);
    }

    /// <summary>Writes "Level n" with the loader's level on the label and shows it.</summary>
    public void ShowLevel()
    {
        int level = GetComponent<SceneLoader>()!.Level;
        levelIndicator.Text = string.Format(CultureInfo.InvariantCulture, "Level {0}", level);
        levelIndicator.SceneObject.SetActive(true);
    }

    public void HideLevel()
    {
        levelIndicator.SceneObject.SetActive(false);
    }

    /// <summary>Stores the coin total under "Coins".</summary>
    public void SaveCoins()
    {
        Engine.Store.SetInt("Coins", coins);
    }

    private void LevelFailedHandler()
    {
        OnLevelFailed.Raise();
    }

    /// <summary>Counts one collected coin and shows the new total (saturating at the largest whole number); stores nothing.</summary>
    public void PickupHandler()
    {
        if (coins < int.MaxValue)
        {
            coins++;
        }
        coinTextElement.Text = CoinText(coins);
    }

    private void MakeCoinTexts()
    {
        int n = (int)Math.Min(pickups + 1L, int.MaxValue - (long)coins + 1);
        coinTexts = new string[n];
        coinTextsFrom = coins;
        for (int i = 0; i < n; i++)
        {
            coinTexts[i] = (coins + i).ToString(CultureInfo.InvariantCulture);
        }
    }

    private string CoinText(int total)
    {
        long i = (long)total - coinTextsFrom;
        return i >= 0 && i < coinTexts.Length ? coinTexts[i] : total.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Counts one log delivered over the finish line and returns the new count.</summary>
    public int LogCountHandler()
    {
        logs++;
        return logs;
    }
}
