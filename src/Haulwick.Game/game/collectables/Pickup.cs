using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace com.Quorvan.Haulwick.Collectables;

/// <summary>
/// A coin along the road. Whatever enters its trigger volume collects it: the level state's handlers
/// run, <see cref="PickupEvent"/> is raised, the volume switches off and the coin flies, one step per
/// physics step, towards the coin counter until it is within 10 units, where it is hidden.
/// </summary>
public class Pickup : Component, ITriggerListener
{
    private const float ArrivalDistance = 10f;

    /// <summary>Called once when the coin is collected.</summary>
    public Action? OnPickup;

    /// <summary>Raised once when the coin is collected, after <see cref="OnPickup"/>.</summary>
    public AuthoredEvent PickupEvent = new();

    /// <summary>Flight speed in world units per second (1 to 300 in authoring).</summary>
    public float speed = 1f;

    /// <summary>Where the coin flies: the coin counter's place in the interface.</summary>
    public SceneObject destination = null!;

    private Routine? flight;

    /// <summary>Registers a pickup handler (appending) and sets the destination (replacing).</summary>
    public void Initialize(Action PickupHandler, SceneObject coinUIElement)
    {
        OnPickup += PickupHandler;
        destination = coinUIElement;
    }

    public void OnTriggerEnter(Collider other)
    {
        OnPickup?.Invoke();
        PickupEvent.Raise();
        if (flight is { HasStarted: false })
        {
            StartRoutine(flight);
        }
        else
        {
            StartRoutine(MoveCoin());
        }

        SceneObject.GetComponent<Collider>()!.Enabled = false;
    }

    // The flight is made with the coin, so collecting it makes no garbage in play.
    protected override void Awake()
    {
        flight = PrepareRoutine(MoveCoin());
    }

    protected override void OnDestroy()
    {
        OnPickup = null;
    }

    private IEnumerator<Wait> MoveCoin()
    {
        while (true)
        {
            Vector3 p = SceneObject.Position;
            Vector3 d = destination.Position;
            float distance = Vector3.Distance(p, d);
            if (distance <= ArrivalDistance)
            {
                SceneObject.SetActive(false);
                yield break;
            }

            SceneObject.Position = p + Vector3.Normalize(d - p) * speed * Engine.Time.DeltaTime;
            yield return Wait.NextPhysicsStep;
        }
    }
}
