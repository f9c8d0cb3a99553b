using System.Numerics;
using com.Quorvan.Haulwick.Level;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Prefabs;

/// <summary>The parts of a built finish.</summary>
public sealed class FinishParts
{
    /// <summary>The finish's object, with <see cref="EndHandler"/>.</summary>
    public required SceneObject Root { get; init; }

    public required LevelEndHandler EndHandler { get; init; }

    public required FinishLineTrigger Trigger { get; init; }

    /// <summary>The volume across the road that the truck crosses (layer "Trigger").</summary>
    public required Collider PlayerDetector { get; init; }

    /// <summary>The volume over the stopped truck that counts its logs; off until the crossing (layer <see cref="FinishPrefab.LogDetectorLayerName"/>).</summary>
    public required Collider LogDetector { get; init; }
}

/// <summary>
/// Builds the finish: an arch over the road with a chequered banner and a chequered line on the road,
/// the level end on the root and the finish line below it. The finish line's object carries a kinematic
/// body, and the two detector volumes are its children, so the entries of both reach the finish line.
/// <para>
/// The player detector is a thin volume across the road on "Trigger" (which meets only the truck). The
/// log detector is a large volume over where the truck stops, on a layer of its own that meets only
/// "Log": logs still on the truck count, thrown logs (on "LogsDiscard") do not, and the failure volume,
/// also on "Trigger", never hears logs.
/// </para>
/// </summary>
public static class FinishPrefab
{
    public const string LogDetectorLayerName = "LogDetector";

    /// <summary>How far behind the line the log detector reaches: a whole truck stopped with its nose on the line.</summary>
    public const float LogDetectorBehind = 10f;

    /// <summary>
    /// Builds the finish at the road point <paramref name="position"/>, the line across the road's
    /// forward axis of <paramref name="rotation"/>, for a road <paramref name="width"/> metres wide.
    /// </summary>
    public static FinishParts Build(Scene scene, Vector3 position, Quaternion rotation, float width)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!(width >= 1f && width <= 200f))
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "The finish's width must be 1 to 200 metres.");
        }

        if (!float.IsFinite(position.X + position.Y + position.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, "The finish's position must be finite.");
        }

        rotation = rotation == default ? Quaternion.Identity : Quaternion.Normalize(rotation);
        int trigger = PrefabParts.Layer(scene.Engine, "Trigger");
        int logDetectorLayer = EnsureLogDetectorLayer(scene.Engine);

        var root = scene.CreateObject("Finish");
        root.Position = position;
        root.Rotation = rotation;
        var end = root.AddComponent<LevelEndHandler>();

        var lineObj = scene.CreateObject("Finish Line", root);
        var holder = lineObj.AddComponent<RigidBody>();
        holder.IsKinematic = true;
        holder.UseGravity = false;

        var playerObj = scene.CreateObject("Player Detector", lineObj);
        playerObj.Layer = trigger;
        playerObj.LocalPosition = new Vector3(0f, 2.5f, 0f);
        var playerDetector = playerObj.AddComponent<BoxCollider>();
        playerDetector.IsTrigger = true;
        playerDetector.Size = new Vector3(width + 4f, 5f, 1f);

        var logObj = scene.CreateObject("Log Detector", lineObj);
        logObj.Layer = logDetectorLayer;
        logObj.LocalPosition = new Vector3(0f, 3f, -LogDetectorBehind * 0.5f + 2f);
        var logDetector = logObj.AddComponent<BoxCollider>();
        logDetector.IsTrigger = true;
        logDetector.Size = new Vector3(width + 8f, 6f, LogDetectorBehind + 4f);
        logDetector.Enabled = false;

        var finish = lineObj.AddComponent<FinishLineTrigger>();
        finish.playerDetector = playerDetector;
        finish.logDetector = logDetector;

        BuildArch(scene, root, width);
        return new FinishParts { Root = root, EndHandler = end, Trigger = finish, PlayerDetector = playerDetector, LogDetector = logDetector };
    }

    /// <summary>
    /// The log detector's layer: named in a free slot the first time, meeting "Log" and nothing else.
    /// </summary>
    public static int EnsureLogDetectorLayer(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var layers = engine.Physics.Layers;
        int layer = layers.NameToLayer(LogDetectorLayerName);
        if (layer >= 0)
        {
            return layer;
        }

        for (int i = 0; i < PhysicsLayers.Count && layer < 0; i++)
        {
            if (layers.LayerToName(i).Length == 0)
            {
                layer = i;
            }
        }

        if (layer < 0)
        {
            throw new InvalidOperationException($"No free physics layer is left for \"{LogDetectorLayerName}\".");
        }

        layers.SetLayerName(layer, LogDetectorLayerName);
        for (int i = 0; i < PhysicsLayers.Count; i++)
        {
            layers.SetCollision(layer, i, false);
        }

        layers.SetCollision(layer, PrefabParts.Layer(engine, "Log"), true);
        return layer;
    }

    private static void BuildArch(Scene scene, SceneObject root, float width)
    {
        var post = PrefabParts.Paint("finish post", new Color(0.92f, 0.92f, 0.9f));
        var checker = PrefabParts.Paint("finish checker", Color.White, ProceduralTextures.Checker);
        var trim = PrefabParts.Paint("finish trim", new Color(0.85f, 0.2f, 0.15f));
        float half = width * 0.5f + 0.9f;
        const float height = 5.6f;

        var arch = scene.CreateObject("Arch", root);
        PrefabParts.Visual(scene, arch, "Post L", PrefabParts.Cylinder8, post, new Vector3(-half, height * 0.5f, 0f), new Vector3(0.35f, height, 0.35f));
        PrefabParts.Visual(scene, arch, "Post R", PrefabParts.Cylinder8, post, new Vector3(half, height * 0.5f, 0f), new Vector3(0.35f, height, 0.35f));
        PrefabParts.Visual(scene, arch, "Foot L", PrefabParts.UnitBox, trim, new Vector3(-half, 0.2f, 0f), new Vector3(0.8f, 0.4f, 0.8f));
        PrefabParts.Visual(scene, arch, "Foot R", PrefabParts.UnitBox, trim, new Vector3(half, 0.2f, 0f), new Vector3(0.8f, 0.4f, 0.8f));
        var banner = PrefabParts.Visual(scene, arch, "Banner", PrefabParts.UnitBox, checker, new Vector3(0f, height - 0.6f, 0f),
            new Vector3(half * 2f + 0.4f, 1.1f, 0.2f));
        banner.Material.TextureScale = new Vector2(MathF.Round(half * 2f / 1.1f), 1f);
        PrefabParts.Visual(scene, arch, "Banner Top", PrefabParts.UnitBox, trim, new Vector3(0f, height + 0.02f, 0f), new Vector3(half * 2f + 0.6f, 0.14f, 0.3f));
        PrefabParts.Visual(scene, arch, "Banner Bottom", PrefabParts.UnitBox, trim, new Vector3(0f, height - 1.22f, 0f), new Vector3(half * 2f + 0.6f, 0.14f, 0.3f));
        var line = PrefabParts.Visual(scene, arch, "Line", PrefabParts.UnitBox, checker, new Vector3(0f, 0.03f, 0f), new Vector3(width, 0.04f, 1.2f),
            castShadows: false);
        line.Material.TextureScale = new Vector2(MathF.Round(width / 0.6f), 2f);
    }
}
