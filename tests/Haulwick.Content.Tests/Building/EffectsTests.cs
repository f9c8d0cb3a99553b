using System.Numerics;
using Haulwick.Content.Components;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Building;

/// <summary>The effects say what happened: dust only on dirt, puffs under load, chips on a hit, spray in water.</summary>
public class EffectsTests
{
    /// <summary>Holds the on-screen wheel straight for <paramref name="seconds"/> of play.</summary>
    private static void Drive(LevelWorld world, float seconds)
    {
        var engine = world.Engine;
        var wheel = world.Built.Hud.Wheel.SceneObject;
        var rect = wheel.GetComponent<UiRect>()!.ScreenRect;
        engine.Ui.Input.PointerPosition = UiSystem.ScreenCenterOf(wheel) - new Vector2(0f, 0.3f * MathF.Min(rect.Width, rect.Height));
        engine.Ui.Input.PointerDown = true;
        world.Run(seconds);
    }

    [Theory]
    [InlineData(0, false)] // asphalt through a meadow
    [InlineData(3, true)]  // the quarry's dirt track
    public void Driving_raises_dust_on_dirt_only_and_the_engine_puffs_under_load(int level, bool dusty)
    {
        var world = new LevelWorld();
        var built = world.Load(level);
        Drive(world, 4f);

        var fx = built.Effects;
        Assert.True(built.Truck.Body.LinearVelocity.Length() > EffectsDirector.DustSpeed);
        Assert.Equal(dusty, fx.DustPuffs > 0);
        Assert.Equal(dusty, fx.Dust.Alive > 0);
        Assert.True(fx.ExhaustPuffs > 0, "no exhaust under full throttle");
        Assert.InRange(fx.Smoke.Alive, 1, fx.Smoke.Capacity);
    }

    [Fact]
    public void A_hit_throws_a_burst_of_chips_and_a_splash_throws_spray()
    {
        var world = new LevelWorld();
        var built = world.Load(2);
        world.Run(0.5f);

        built.Truck.Cargo.onObstacleCollide.Raise();
        world.Run(0.1f);
        Assert.Equal(1, built.Effects.HitBursts);
        Assert.Equal(EffectsDirector.ChipsPerHit, built.Effects.Chips.Alive);
        world.Run(2f);
        Assert.Equal(0, built.Effects.Chips.Alive);

        // Off the side of the bridge into the lake: one splash as the truck goes under.
        var bridge = built.Definition.Obstacles.Single(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Bridge);
        built.Truck.Body.IsKinematic = false;
        built.Truck.Root.Position = built.Definition.SurfacePoint(bridge.At + bridge.Length * 0.5f, 9f) + Vector3.UnitY * 2f;
        world.Run(3f);
        Assert.True(built.Effects.Splashes >= 1);
    }
}
