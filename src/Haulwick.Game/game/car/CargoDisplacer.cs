using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace com.Quorvan.Haulwick.Car;

/// <summary>
/// Keeps the truck's load of logs and decides when logs leave it. Every hit of the truck body throws
/// one random log off to a random side; an armed <see cref="ThrowAll"/> (2 s after
/// <see cref="Initialize"/>) throws them all. The throw that empties the truck calls the level-failed
/// handlers. Sits on the truck's object, next to its body, so it hears the body's contacts.
/// </summary>
public class CargoDisplacer : Component, IContactListener
{
    /// <summary>Raised on every hit and on every armed <see cref="ThrowAll"/> request.</summary>
    public AuthoredEvent onObstacleCollide = new();

    /// <summary>Raised whenever a contact of the truck body ends.</summary>
    public AuthoredEvent onObstacleExit = new();

    /// <summary>The gear hint: shown on contact start, hidden on contact end.</summary>
    public SceneObject gearHelperText = null!;

    /// <summary>The object whose direct children are the logs.</summary>
    public SceneObject cargoParent = null!;

    /// <summary>The logs still on the truck; an authored list is used as it stands.</summary>
    public List<SceneObject> cargo = new();

    /// <summary>The physics layer a thrown log moves to; an unknown name is warned about once and the log keeps its layer.</summary>
    public string layerName = "LogsDiscard";

    /// <summary>x: sideways impulse along the truck's right axis; y: impulse along its up axis; z: unused.</summary>
    public Vector3 throwForce = Vector3.Zero;

    /// <summary>Called when the cargo becomes empty.</summary>
    public Action? LevelFailed;

    /// <summary>Arms <see cref="ThrowAll"/>; set by <see cref="EnableDisplace"/>, never reset.</summary>
    public bool displaceEnabled;

    public int CargoCount => cargo.Count;

    private bool warnedLayer;

    /// <summary>Collects the logs, arms throw-all 2 seconds later and registers the handler (appending).</summary>
    public void Initialize(Action levelFailedHandler)
    {
        InitializeCargo();
        Invoke("EnableDisplace", 2f);
        LevelFailed += levelFailedHandler;
    }

    /// <summary>Throws every log at once; does nothing at all until armed.</summary>
    public void ThrowAll()
    {
        if (!displaceEnabled)
        {
            return;
        }

        onObstacleCollide.Raise();
        while (cargo.Count > 0)
        {
            Throw(0);
        }
    }

    public void OnContactStart(Contact contact)
    {
        onObstacleCollide.Raise();
        gearHelperText.SetActive(true);
        if (cargo.Count > 0)
        {
            ThrowLog();
        }
    }

    public void OnContactEnd(Contact contact)
    {
        gearHelperText.SetActive(false);
        onObstacleExit.Raise();
    }

    private void InitializeCargo()
    {
        if (cargo.Count > 0)
        {
            return;
        }

        IReadOnlyList<SceneObject> children = cargoParent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].ActiveInHierarchy)
            {
                cargo.Add(children[i]);
            }
        }
    }

    private void EnableDisplace()
    {
        displaceEnabled = true;
    }

    private void ThrowLog()
    {
        int index = Engine.Random.Range(0, CargoCount);
        Throw(index);
    }

    private void Throw(int index)
    {
        float sign = Engine.Random.Range(0, 2) == 0 ? -1f : 1f;
        SceneObject log = cargo[index];
        int layer = Engine.Physics.Layers.NameToLayer(layerName);
        if (layer >= 0)
        {
            log.Layer = layer;
        }
        else if (!warnedLayer)
        {
            // A thrown log on no layer at all would fall through everything; it keeps the one it had.
            warnedLayer = true;
            Engine.Log.Warning($"{this}: the physics layer \"{layerName}\" for thrown logs does not exist; thrown logs keep their layer.");
        }

        SceneObject truck = SceneObject;
        Vector3 impulse = sign * throwForce.X * truck.Right + throwForce.Y * truck.Up;
        log.GetComponent<RigidBody>()!.ApplyImpulse(impulse);
        cargo.RemoveAt(index);
        if (cargo.Count == 0)
        {
            LevelFailed?.Invoke();
        }
    }
}
