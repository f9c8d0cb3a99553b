using Haulwick.Content.Components;
using System.Numerics;
using com.Quorvan.Haulwick.Collectables;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Prefabs;

/// <summary>Builds a coin: a spinning gold disc standing on its edge, in a trigger on "Coin" that the truck collects.</summary>
public static class CoinPrefab
{
    public const float TriggerRadius = 1.3f;
    public const float FlightSpeed = 40f;

    // One look shared by every coin of every level: the renderer can draw them together.
    private static readonly Material Gold = PrefabParts.Paint("coin gold", new Color(1f, 0.78f, 0.12f));

    /// <summary>A coin centred on <paramref name="position"/> (world), below <paramref name="coinParent"/>.</summary>
    public static Pickup Build(Scene scene, SceneObject coinParent, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(coinParent);
        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "A coin's position must be finite.");
        }

        var coin = scene.CreateObject($"Coin {coinParent.ChildCount}", coinParent);
        coin.Layer = PrefabParts.Layer(scene.Engine, "Coin");
        coin.Position = position;
        // The trigger is the coin's first collider: the pickup switches that one off when collected.
        var trigger = coin.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = TriggerRadius;

        var spin = scene.CreateObject("Disc Spin", coin);
        spin.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, coinParent.ChildCount * 0.7f);
        spin.AddComponent<Spinner>().degreesPerSecond = 150f;
        PrefabParts.Visual(scene, spin, "Disc", PrefabParts.Cylinder16, Gold, Vector3.Zero, new Vector3(0.9f, 0.12f, 0.9f), PrefabParts.AlongX);

        var pickup = coin.AddComponent<Pickup>();
        pickup.speed = FlightSpeed;
        return pickup;
    }
}
