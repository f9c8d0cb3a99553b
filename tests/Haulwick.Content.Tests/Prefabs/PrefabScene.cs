using Haulwick.Content.Components;
using System.Numerics;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Level;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;

namespace Haulwick.Content.Tests.Prefabs;

/// <summary>What a prefab test scene holds besides the prefabs.</summary>
public sealed class PrefabSceneOptions
{
    public TruckSpec Truck { get; init; } = new();

    /// <summary>Ground height at (x, z); flat when null.</summary>
    public Func<float, float, float>? Ground { get; init; }

    /// <summary>Where the finish stands on the road (along +z); none when null.</summary>
    public float? FinishZ { get; init; }

    public float[] CoinZ { get; init; } = [];

    /// <summary>Width of the ground across x, metres (1 m cells), centred on the truck.</summary>
    public int GroundWidth { get; init; } = 40;

    /// <summary>The level-state wiring (loader, manager, failure volume) and the end-sequence binding.</summary>
    public bool Level { get; init; } = true;
}

/// <summary>
/// A small level built from the prefabs on a static triangle-mesh ground along +z: the interface, the
/// truck at the origin, optionally coins, a finish, the level state and the end binding. Frames are
/// stepped by hand at the physics rate.
/// </summary>
public sealed class PrefabScene
{
    public Engine Engine { get; private set; } = null!;

    public HudParts Hud { get; private set; } = null!;

    public TruckParts Truck { get; private set; } = null!;

    public FinishParts? Finish { get; private set; }

    public GameManager? Manager { get; private set; }

    public CameraFollow Camera { get; private set; } = null!;

    public SceneObject CoinParent { get; private set; } = null!;

    public List<com.Quorvan.Haulwick.Collectables.Pickup> Coins { get; } = [];

    public ContactCounter Contacts { get; private set; } = null!;

    public int Failures { get; private set; }

    public static PrefabScene Load(PrefabSceneOptions? options = null, int seed = 7)
    {
        var o = options ?? new PrefabSceneOptions();
        var p = new PrefabScene();
        var e = new Engine(new EngineOptions { Seed = seed });
        p.Engine = e;
        e.Scenes.SetBuild(new SceneDefinition("prefabs", s => p.Build(s, o)));
        e.Scenes.LoadScene(0);
        e.Tick(0f);
        if (!o.Level)
        {
            p.Truck.Cargo.Initialize(() => p.Failures++);
        }

        return p;
    }

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Engine.Tick(GameTime.FixedStep);
        }
    }

    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / GameTime.FixedStep));

    /// <summary>Steps until the condition holds or the time runs out; whether it held.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds)
    {
        int steps = (int)MathF.Round(maxSeconds / GameTime.FixedStep);
        for (int i = 0; i < steps; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public float Speed => Truck.Body.LinearVelocity.Length();

    /// <summary>Logs that are still on the cradle: on the "Log" layer and inside the bed's box, in the truck's frame.</summary>
    public int LogsAboard()
    {
        int log = Engine.Physics.Layers.NameToLayer("Log");
        var cradle = Truck.Cradle.SceneObject;
        int n = 0;
        foreach (var l in Truck.Logs)
        {
            var local = cradle.InverseTransformPoint(l.Position);
            if (l.Layer == log && MathF.Abs(local.X) < 1.1f && MathF.Abs(local.Z) < 2.3f && local.Y > 0f && local.Y < 2f)
            {
                n++;
            }
        }

        return n;
    }

    private void Build(Scene s, PrefabSceneOptions o)
    {
        Ground(s, o.Ground, o.GroundWidth);
        Hud = HudPrefab.Build(s);
        Truck = TruckPrefab.Build(s, o.Truck, new Vector3(0f, o.Ground?.Invoke(0f, 0f) ?? 0f, 0f), Quaternion.Identity);
        Contacts = Truck.Root.AddComponent<ContactCounter>();
        Truck.Cargo.gearHelperText = Hud.GearHint;
        Truck.Drive.iControls = Hud.Controls;
        Camera = CameraFollow.Build(s, Truck.Root);

        CoinParent = s.CreateObject("Coins");
        foreach (float z in o.CoinZ)
        {
            Coins.Add(CoinPrefab.Build(s, CoinParent, new Vector3(0f, 1.2f, z)));
        }

        if (o.FinishZ is { } fz)
        {
            Finish = FinishPrefab.Build(s, new Vector3(0f, 0f, fz), Quaternion.Identity, 8f);
        }

        if (!o.Level)
        {
            return;
        }

        var fail = s.CreateObject("Failure Volume");
        fail.Layer = s.Engine.Physics.Layers.NameToLayer("Trigger");
        fail.Position = new Vector3(0f, -30f, 0f);
        var failShape = fail.AddComponent<BoxCollider>();
        failShape.IsTrigger = true;
        failShape.Size = new Vector3(1000f, 4f, 1000f);
        fail.AddComponent<LevelFailedTrigger>();

        var level = s.CreateObject("Level");
        level.AddComponent<com.Quorvan.Base.SceneLoader>();
        Manager = level.AddComponent<GameManager>();
        Manager.coinParent = CoinParent;
        Manager.coinUILocation = Hud.CoinTarget;
        Manager.coinTextElement = Hud.CoinText;
        Manager.levelIndicator = Hud.LevelLabel;
        Manager.cargoDisplacer = Truck.Cargo;
        Manager.OnLevelFailed.Bind(Manager, "count failure", () => Failures++);

        if (Finish != null)
        {
            var end = Finish.EndHandler;
            end.gameEndCanvas = Hud.GameEndCanvas;
            end.winPanel = Hud.WinPanel;
            end.wellDoneText = Hud.WellDoneText;
            end.logTextElement = Hud.LogText;
            end.starsUI = Hud.Stars;
            end.nextButton = Hud.NextButton.SceneObject;
            end.GameEndSequence.Bind(end, nameof(LevelEndHandler.EnableGameEndCanvas), end.EnableGameEndCanvas);
            end.GameEndSequence.Bind(Hud.Controls, "StopMovement", Hud.Controls.StopMovement);
        }
    }

    private static void Ground(Scene s, Func<float, float, float>? height, int cx)
    {
        // From 60 m behind the start to 340 m ahead, 1 m cells.
        const int cz = 400;
        var o = s.CreateObject("Ground");
        o.Layer = s.Engine.Physics.Layers.NameToLayer("Ground");
        var verts = new Vector3[(cx + 1) * (cz + 1)];
        for (int i = 0; i <= cx; i++)
        {
            for (int j = 0; j <= cz; j++)
            {
                float x = -cx * 0.5f + i, z = -60f + j;
                verts[i * (cz + 1) + j] = new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
            }
        }

        var idx = new List<int>(cx * cz * 6);
        for (int i = 0; i < cx; i++)
        {
            for (int j = 0; j < cz; j++)
            {
                int a = i * (cz + 1) + j, b = a + 1, c = a + cz + 1, d = c + 1;
                idx.AddRange([a, b, c, c, b, d]);
            }
        }

        var mesh = o.AddComponent<MeshCollider>();
        mesh.Vertices = verts;
        mesh.Indices = idx.ToArray();
    }
}

/// <summary>Counts the truck body's contact starts, and with what.</summary>
public sealed class ContactCounter : Component, IContactListener
{
    public List<string> Starts { get; } = [];

    public void OnContactStart(Contact contact) => Starts.Add(contact.OtherObject.Name);

    public void OnContactEnd(Contact contact)
    {
    }
}
