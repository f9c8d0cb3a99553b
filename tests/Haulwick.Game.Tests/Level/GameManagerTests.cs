/*
 * Checks how a GameManager wires itself to coins, cargo and a failure volume, and how it keeps the
 * coin total and the level label. Build creates the scene, and the first frame that
 * TestWorld.Build runs performs the set-up, so a reference must be removed or swapped in the
 * change callback to affect it. Tests then play the events by calling OnTriggerEnter with a
 * neutral visitor shape, and read the manager's totals, its labels, the memory store and the
 * Failures counter. Set-up errors end up in the recorded log and are not thrown out of Build.
 */
using com.Quorvan.Base;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.Level;

public class GameManagerTests
{
    private sealed class Rig
    {
        public TestWorld World = null!;
        public GameManager Manager = null!;
        public SceneLoader Loader = null!;
        public List<Pickup> Coins = [];
        public Pickup InactiveCoin = null!;
        public CargoDisplacer Cargo = null!;
        public LevelFailedTrigger Fail = null!;
        public LevelFailedTrigger OtherFail = null!;
        public BoxCollider Visitor = null!;
        /// <summary>
        /// Raised by the handler bound to OnLevelFailed in Build, so it counts reports that passed
        /// through the manager, not entries into a volume.
        /// </summary>
        public int Failures;
    }

    /// <param name="change">Lets a test remove or swap references before creation.</param>
    private static Rig Build(int logs = 4, Action<Scene, Rig>? change = null, bool loader = true)
    {
        var r = new Rig();
        r.World = TestWorld.Build(s =>
        {
            var level = s.CreateObject("level");
            if (loader)
            {
                r.Loader = level.AddComponent<SceneLoader>();
            }

            var coins = s.CreateObject("coins");
            var place = s.CreateObject("coin counter place");
            for (int i = 0; i < 3; i++)
            {
                var c = s.CreateObject($"coin {i}", coins);
                c.AddComponent<SphereCollider>().IsTrigger = true;
                r.Coins.Add(c.AddComponent<Pickup>());
            }

            var hidden = s.CreateObject("hidden group", coins);
            // Only the group is switched off. The coin below it is inactive through its parent,
            // and set-up passes it over.
            hidden.SetActive(false);
            var hc = s.CreateObject("hidden coin", hidden);
            hc.AddComponent<SphereCollider>().IsTrigger = true;
            r.InactiveCoin = hc.AddComponent<Pickup>();

            var truck = s.CreateObject("truck");
            var cargoParent = s.CreateObject("cargo", truck);
            for (int i = 0; i < logs; i++)
            {
                // Each body under the cargo parent counts as one log, so TotalLogs is expected to
                // equal the logs argument.
                s.CreateObject($"log {i}", cargoParent).AddComponent<RigidBody>();
            }

            r.Cargo = truck.AddComponent<CargoDisplacer>();
            r.Cargo.cargoParent = cargoParent;
            // Creation order matters: the tests expect the search to find this first volume and
            // leave the second one unwired.
            r.Fail = s.CreateObject("failure volume").AddComponent<LevelFailedTrigger>();
            r.OtherFail = s.CreateObject("second failure volume").AddComponent<LevelFailedTrigger>();
            r.Visitor = s.CreateObject("anything").AddComponent<BoxCollider>();

            r.Manager = level.AddComponent<GameManager>();
            r.Manager.coinParent = coins;
            r.Manager.coinUILocation = place;
            r.Manager.coinTextElement = s.CreateObject("coin text").AddComponent<TextLabel>();
            var label = s.CreateObject("level label").AddComponent<TextLabel>();
            // Hidden from the start, so ShowLevel has to activate the label as well as write its
            // text.
            label.SceneObject.SetActive(false);
            r.Manager.levelIndicator = label;
            r.Manager.OnLevelFailed.Bind(r.Manager, "count", () => r.Failures++);
            // Runs after the default references are assigned but before set-up, so a change made
            // here decides what set-up sees.
            change?.Invoke(s, r);
        });
        return r;
    }

    [Fact]
    public void Set_up_wires_active_coins_cargo_and_failure_volume()
    {
        var r = Build(logs: 4);

        Assert.Equal(4, r.Manager.TotalLogs);
        Assert.Equal(0, r.Manager.Coins);

        foreach (var coin in r.Coins)
        {
            coin.OnTriggerEnter(r.Visitor);
        }

        Assert.Equal(3, r.Manager.Coins);
        Assert.Equal("3", r.Manager.coinTextElement.Text);

        // The coin that was inactive at set-up never reaches the manager.
        r.InactiveCoin.SceneObject.Parent!.SetActive(true);
        // Activating the group afterwards does not make up for the missed wiring, so the total
        // stays at three.
        r.InactiveCoin.OnTriggerEnter(r.Visitor);
        Assert.Equal(3, r.Manager.Coins);

        // Only the volume the search found is wired; the other reports to nobody.
        r.OtherFail.OnTriggerEnter(r.Visitor);
        Assert.Equal(0, r.Failures);
        r.Fail.OnTriggerEnter(r.Visitor);
        r.Fail.OnTriggerEnter(r.Visitor);
        // Two entries into the same volume give two failures; the manager does not stop after the
        // first.
        Assert.Equal(2, r.Failures);

        // The unwired coin was given no destination either, so its flight fails; nothing else does.
        r.World.Tick();
        Assert.All(r.World.Errors, e => Assert.Contains("hidden coin", e));
    }

    [Fact]
    public void The_cargo_emptying_reports_a_failure_and_the_total_stays()
    {
        var r = Build(logs: 3);
        r.Fail.OnTriggerEnter(r.Visitor);
        r.World.RunUntil(2.5f, 0.25f); // throw-all arms two seconds after set-up
        r.Cargo.ThrowAll();

        Assert.Equal(0, r.Cargo.CargoCount);
        Assert.Equal(3, r.Manager.TotalLogs);
        // One failure comes from the volume and one from the cargo running empty. Throwing three
        // logs reports once, not once per log, or the count would be four.
        Assert.Equal(2, r.Failures);
    }

    [Fact]
    public void LoadCoins_on_a_fresh_store_writes_zero_and_shows_it()
    {
        var r = Build();
        // The marker text shows that LoadCoins itself wrote the 0 seen below.
        r.Manager.coinTextElement.Text = "?";
        r.Manager.LoadCoins();
        // HasKey tells a stored zero from a key that was never written.
        Assert.True(r.World.Store.HasKey("Coins"));
        Assert.Equal(0, r.World.Store.GetInt("Coins"));
        Assert.Equal("0", r.Manager.coinTextElement.Text);
    }

    [Fact]
    public void LoadCoins_takes_the_stored_total_and_pickups_add_to_it_without_storing()
    {
        var r = Build();
        r.World.Store.SetInt("Coins", 41);
        r.Manager.LoadCoins();
        r.Coins[0].OnTriggerEnter(r.Visitor);

        Assert.Equal(42, r.Manager.Coins);
        Assert.Equal("42", r.Manager.coinTextElement.Text);
        // The pickup raised the total from 41 to 42 in memory alone; the store follows when
        // SaveCoins is called.
        Assert.Equal(41, r.World.Store.GetInt("Coins"));
        r.Manager.SaveCoins();
        Assert.Equal(42, r.World.Store.GetInt("Coins"));
    }

    /// <summary>A total at the largest whole number stays there: a pickup never wraps it round to a negative total.</summary>
    [Fact]
    public void The_coin_total_saturates_instead_of_overflowing()
    {
        var r = Build();
        // One below the limit: the first pickup reaches 2147483647 and the second must leave it
        // there, where plain unchecked addition would give -2147483648.
        r.World.Store.SetInt("Coins", int.MaxValue - 1);
        r.Manager.LoadCoins();
        r.Coins[0].OnTriggerEnter(r.Visitor);
        r.Coins[1].OnTriggerEnter(r.Visitor);
        r.Manager.SaveCoins();
        Assert.Equal(int.MaxValue, r.Manager.Coins);
        Assert.Equal(int.MaxValue, r.World.Store.GetInt("Coins"));
    }

    [Fact]
    public void Pickups_before_LoadCoins_count_from_zero_and_a_save_replaces_the_total()
    {
        var r = Build();
        r.World.Store.SetInt("Coins", 100);
        r.Coins[0].OnTriggerEnter(r.Visitor);
        r.Coins[1].OnTriggerEnter(r.Visitor);
        r.Manager.SaveCoins();
        // LoadCoins was not called, so the stored 100 was never added in. Saving writes the two
        // pickups over it, which makes loading first a duty of the caller.
        Assert.Equal(2, r.World.Store.GetInt("Coins"));
    }

    [Fact]
    public void Delivered_logs_count_up_from_one()
    {
        var r = Build();
        // The handler returns the count after adding the new log, so the first delivery gives 1
        // and not 0.
        Assert.Equal(1, r.Manager.LogCountHandler());
        Assert.Equal(2, r.Manager.LogCountHandler());
    }

    [Fact]
    public void ShowLevel_writes_the_loader_level_and_HideLevel_hides()
    {
        var r = Build();
        // The loader has handled the scene load of the fresh store: level 1.
        r.Manager.ShowLevel();
        Assert.Equal("Level 1", r.Manager.levelIndicator.Text);
        Assert.True(r.Manager.levelIndicator.SceneObject.ActiveSelf);
        r.Manager.HideLevel();
        Assert.False(r.Manager.levelIndicator.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ShowLevel_with_a_stand_alone_loader_shows_zero()
    {
        // Set before the loader handles the scene load, so its level stays at 0 where the normal
        // rig shows 1.
        var r = Build(change: (_, rig) => rig.Loader.isDisabled = true);
        r.Manager.ShowLevel();
        Assert.Equal("Level 0", r.Manager.levelIndicator.Text);
    }

    [Fact]
    public void A_missing_coin_parent_stops_set_up_before_any_wiring()
    {
        // Set-up works in the order coins, cargo, failure volume, and stops at the first missing
        // reference. Without the coin parent it fails at once, so this test expects no coin, log
        // or failure to reach the manager.
        var r = Build(change: (_, rig) => rig.Manager.coinParent = null!);
        Assert.Contains(r.World.Errors, e => e.Contains("GameManager") && e.Contains("Awake") && e.Contains("missing reference"));
        Assert.Equal(0, r.Manager.TotalLogs);
        r.Coins[0].OnTriggerEnter(r.Visitor);
        r.Fail.OnTriggerEnter(r.Visitor);
        Assert.Equal(0, r.Manager.Coins);
        Assert.Equal(0, r.Failures);
    }

    [Fact]
    public void A_missing_cargo_stops_set_up_after_the_coins()
    {
        // Switching off the truck hides the cargo from the search. The coins are wired by then and
        // still count, but the log total and the failure volume come later and are missing.
        var r = Build(change: (_, rig) => rig.Cargo.SceneObject.SetActive(false));
        Assert.Contains(r.World.Errors, e => e.Contains("GameManager") && e.Contains("missing reference"));
        Assert.Equal(0, r.Manager.TotalLogs);
        r.Coins[0].OnTriggerEnter(r.Visitor);
        Assert.Equal(1, r.Manager.Coins);
        r.Fail.OnTriggerEnter(r.Visitor);
        Assert.Equal(0, r.Failures);
    }

    [Fact]
    public void A_missing_failure_volume_stops_set_up_last()
    {
        var r = Build(logs: 2, change: (_, rig) =>
        {
            // Both volumes must be off, otherwise the search would settle for the other one.
            rig.Fail.SceneObject.SetActive(false);
            rig.OtherFail.SceneObject.SetActive(false);
        });
        Assert.Single(r.World.Errors);
        Assert.Equal(2, r.Manager.TotalLogs);
    }

    [Fact]
    public void An_authored_failure_volume_is_used_instead_of_the_search()
    {
        // A reference set in advance takes priority, so the first volume, which the search would
        // have found, reports to nobody.
        var r = Build(change: (_, rig) => rig.Manager.levelFailedTrigger = rig.OtherFail);
        r.Fail.OnTriggerEnter(r.Visitor);
        Assert.Equal(0, r.Failures);
        r.OtherFail.OnTriggerEnter(r.Visitor);
        Assert.Equal(1, r.Failures);
    }

    [Fact]
    public void Missing_labels_stop_the_label_steps_where_they_are_needed()
    {
        var r = Build(loader: false);
        Assert.Throws<NullReferenceException>(() => r.Manager.ShowLevel());
        // The failure comes before the text is written, so the label keeps its empty text.
        Assert.Equal("", r.Manager.levelIndicator.Text);

        r.Manager.coinTextElement = null!;
        Assert.Throws<NullReferenceException>(() => r.Manager.LoadCoins());
        // LoadCoins stores the zero before it touches the label, so the key exists although the
        // call threw.
        Assert.Equal(0, r.World.Store.GetInt("Coins"));
        Assert.True(r.World.Store.HasKey("Coins"));
        Assert.Throws<NullReferenceException>(() => r.Manager.PickupHandler());
        // PickupHandler likewise adds the coin first; a missing label loses the display, not the
        // coin.
        Assert.Equal(1, r.Manager.Coins);

        r.Manager.levelIndicator = null!;
        Assert.Throws<NullReferenceException>(() => r.Manager.HideLevel());
    }
}
