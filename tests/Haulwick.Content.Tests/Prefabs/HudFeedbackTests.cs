/*
 * Checks how the HUD answers the player for a moment and then returns to rest: the held wheel's
 * look, the level banner and the coin icon's flash. Most tests load a PrefabScene, step it by hand
 * in fixed steps, and compare widgets with values captured before the change. One test loads a
 * whole level to see what the builder hands to the banner and the flash. The last builds a bare
 * engine holding only coins and a flash, so the allocation count covers little else.
 */
using System.Numerics;
using Haulwick.Content.Components;
using Haulwick.Content.Prefabs;
using Haulwick.Content.Tests.Running;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Prefabs;

/// <summary>
/// xUnit runs tests of one collection one after another, so this class does not run beside others
/// that carry the same collection name.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class HudFeedbackTests
{
    [Fact]
    public void The_wheel_looks_pressed_while_held_and_as_built_once_let_go()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        var look = p.Hud.WheelLook;
        var wheel = p.Hud.Wheel;
        var ring = look.backdrop!;
        // Captured before the press, because the release is later checked against these exact
        // values, with no tolerance for drift.
        var (ringColor, rim, scale) = (ring.Color, wheel.RimColor, wheel.SceneObject.LocalScale);
        var restRect = wheel.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        var input = p.Engine.Ui.Input;

        input.PointerPosition = restRect.Center;
        input.PointerDown = true;
        p.Step(2);
        Assert.True(look.LooksPressed);
        Assert.Equal(look.litColor, ring.Color);
        Assert.True(wheel.RimColor.R < rim.R * 0.7f, "the rim darkens");
        var pressedRect = wheel.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        // Compared as a ratio to the resting width; with the equal centres below, this shows the
        // wheel shrinking in place by 4 to 10 percent.
        Assert.InRange(pressedRect.Width / restRect.Width, 0.9f, 0.96f);
        Assert.Equal(restRect.Center, pressedRect.Center);

        // Turning it while held keeps the look; letting go anywhere restores it exactly.
        input.PointerPosition = restRect.Center + new Vector2(120f, 40f);
        // The pointer is still down here and has only moved, so this is a drag that began on the
        // wheel.
        p.Step(2);
        Assert.True(look.LooksPressed);
        input.PointerDown = false;
        p.Step(2);
        Assert.False(look.LooksPressed);
        Assert.Equal((ringColor, rim, scale), (ring.Color, wheel.RimColor, wheel.SceneObject.LocalScale));

        // The hold key presses it too.
        wheel.IsHeld = true;
        p.Step(1);
        Assert.True(look.LooksPressed);
    }

    [Fact]
    public void The_level_banner_fades_in_stays_and_is_gone_after_two_and_a_half_seconds_of_game_time()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        var banner = p.Hud.Banner;
        Assert.True(banner.SceneObject.ActiveInHierarchy);
        Assert.Equal(2.5f, banner.seconds);

        // Game time adds up over the test: 0.1 s is fading in, 1.2 s is fully shown, 2.3 s is
        // fading out and 2.6 s is past the 2.5 s limit.
        p.Seconds(0.1f);
        Assert.InRange(banner.Opacity, 0.05f, 0.8f);
        p.Seconds(1.1f);
        Assert.Equal(1f, banner.Opacity);
        Assert.Equal(0.82f, banner.plate!.Color.A, 3);

        // Paused, game time stands still and so does the banner.
        p.Engine.Paused = true;
        // Were paused time counted, the banner would stand at 4.2 s and be hidden already.
        p.Seconds(3f);
        Assert.True(banner.SceneObject.ActiveSelf);
        p.Engine.Paused = false;

        p.Seconds(1.1f);
        Assert.True(banner.SceneObject.ActiveSelf);
        Assert.InRange(banner.Opacity, 0.01f, 0.9f);
        p.Seconds(0.3f);
        Assert.False(banner.SceneObject.ActiveSelf);
        // 2.6 s were stepped, yet the count stays within 2.55 s, so it stops once the banner
        // hides.
        Assert.InRange(banner.Shown, 2.5f, 2.55f);
    }

    [Fact]
    public void A_built_level_names_itself_on_the_banner_and_gives_the_flash_its_coins()
    {
        var built = new Building.LevelWorld().Load(0);
        Assert.Equal("Meadow Run", built.Hud.Banner.label!.Text);
        Assert.True(built.Hud.Banner.SceneObject.ActiveInHierarchy);
        Assert.Equal(built.Coins, built.Hud.CoinFlash.coins);
    }

    [Fact]
    public void The_coin_icon_flashes_as_a_collected_coin_reaches_the_counter_and_settles_back()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { CoinZ = [12f] });
        var flash = p.Hud.CoinFlash;
        // PrefabScene builds the HUD without giving the flash its coins, so the test hands them
        // over.
        flash.coins = [.. p.Coins];
        var icon = flash.icon!;
        var (color, scale) = (icon.Color, icon.SceneObject.LocalScale);
        var coin = p.Coins[0];

        p.Hud.Wheel.IsHeld = true;
        // The manager counts a coin when it is picked up, before its flight ends, which leaves
        // frames in which to see that no flash has come yet.
        Assert.True(p.StepUntil(() => p.Manager!.Coins == 1, 10f));
        // Collected but still flying: no flash yet.
        Assert.True(coin.SceneObject.ActiveSelf);
        Assert.Equal(0, flash.Arrivals);
        Assert.Equal(scale, icon.SceneObject.LocalScale);

        // StepUntil tests its condition before each step and so stops on the frame of arrival,
        // while the flash is still near its peak.
        Assert.True(p.StepUntil(() => flash.Arrivals == 1, 3f));
        Assert.False(coin.SceneObject.ActiveSelf);
        Assert.True(flash.Flash > 0.8f);
        Assert.True(icon.SceneObject.LocalScale.X > scale.X * 1.3f, "the icon grows");
        Assert.True(icon.Color.B > color.B + 0.3f, "and brightens towards white");

        p.Seconds(0.5f);
        Assert.Equal(0f, flash.Flash);
        Assert.Equal((color, scale), (icon.Color, icon.SceneObject.LocalScale));
        Assert.Equal(1, flash.Arrivals);
    }

    [Fact]
    public void A_coin_hidden_without_being_collected_does_not_flash_and_a_frame_allocates_nothing()
    {
        // Filled in by the scene's build callback, so it is usable only after the scene has
        // loaded.
        CoinFlash flash = null!;
        var coins = new List<com.Quorvan.Haulwick.Collectables.Pickup>();
        var e = new Engine(new EngineOptions { Seed = 3 });
        e.Scenes.SetBuild(new SceneDefinition("flash", s =>
        {
            var parent = s.CreateObject("Coins");
            for (int i = 0; i < 40; i++)
            {
                coins.Add(CoinPrefab.Build(s, parent, new Vector3(i * 5f, 1.2f, 0f)));
            }

            var icon = s.CreateObject("Icon");
            icon.AddComponent<UiRect>();
            flash = icon.AddComponent<CoinFlash>();
            flash.icon = icon.AddComponent<Image>();
            flash.coins = coins;
        }));
        e.Scenes.LoadScene(0);
        // These two frames run with all the coins showing, before the test hides the first one.
        e.Tick(0f);
        e.Tick(GameTime.FixedStep);

        // Hidden as a level hides coins already taken: the trigger is still on.
        coins[0].SceneObject.SetActive(false);
        e.Tick(GameTime.FixedStep);
        Assert.Equal(0, flash.Arrivals);

        // The end of a flight: trigger off, then gone.
        coins[1].SceneObject.GetComponent<Collider>()!.Enabled = false;
        e.Tick(GameTime.FixedStep);
        Assert.Equal(0, flash.Arrivals);
        coins[1].SceneObject.SetActive(false);
        e.Tick(GameTime.FixedStep);
        Assert.Equal(1, flash.Arrivals);

        // Warm-up frames keep first-use allocations out of the measured stretch.
        for (int i = 0; i < 10; i++)
        {
            e.Tick(GameTime.FixedStep);
        }

        // The counter covers this thread only and never falls. The difference is taken before
        // Assert.Equal runs, so the assertion's own allocations are not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            e.Tick(GameTime.FixedStep);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
