namespace Haulwick.Platform.Physics;

/// <summary>
/// The project's named physics layers and the matrix of which layers collide. Every engine starts
/// with the game's standard setup; content may change it before the scene runs.
/// </summary>
public sealed class PhysicsLayers
{
    /// <summary>Number of layer slots; a layer is an index in 0..Count−1.</summary>
    public const int Count = 32;

    /// <summary>Same as <see cref="Count"/>.</summary>
    public const int MaxLayers = Count;

    public const int Default = 0;
    public const int Player = 1;
    public const int Log = 2;
    public const int LogsDiscard = 3;
    public const int Cradle = 4;
    public const int Trigger = 5;
    public const int Ground = 6;
    public const int Coin = 7;
    public const int UI = 8;
    public const int LogDetector = 9;

    private readonly string[] names = new string[Count];
    private readonly uint[] masks = new uint[Count];

    /// <summary>Raised after the matrix changed, so the world can drop contacts it no longer allows.</summary>
    internal event Action? MatrixChanged;

    public PhysicsLayers()
    {
        names[Default] = "Default";
        names[Player] = "Player";
        names[Log] = "Log";
        names[LogsDiscard] = "LogsDiscard";
        names[Cradle] = "Cradle";
        names[Trigger] = "Trigger";
        names[Ground] = "Ground";
        names[Coin] = "Coin";
        names[UI] = "UI";
        names[LogDetector] = "LogDetector";
        for (int i = 0; i < Count; i++)
        {
            names[i] ??= "";
        }

        // Everything collides with everything, then the game's rules narrow it down.
        for (int i = 0; i < Count; i++)
        {
            masks[i] = uint.MaxValue;
        }

        // The truck body meets the world and the volumes, never its own cargo or cradle.
        OnlyWith(Player, Default, Ground, Trigger, Coin);
        // Logs ride on the cradle, fall on the ground and stack on each other.
        OnlyWith(Log, Cradle, Ground, Default, Log);
        // Thrown logs only ever touch the ground (and plain scenery).
        OnlyWith(LogsDiscard, Ground, Default);
        // The cradle holds logs and nothing else.
        OnlyWith(Cradle, Log);
        // Failure and finish volumes react to the truck only.
        OnlyWith(Trigger, Player);
        // Coins are collected by the truck.
        OnlyWith(Coin, Player);
        // The finish's log detector counts logs still on the truck; thrown logs and the truck pass unseen.
        OnlyWith(LogDetector, Log);
        // Interface objects never take part in the simulation.
        OnlyWith(UI);
    }

    /// <summary>The layer with this name, or −1 when there is none.</summary>
    public int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        for (int i = 0; i < Count; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The name of a layer; an empty string for an unnamed or out-of-range slot.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? names[layer] : "";

    /// <summary>Names an unused slot (or renames one), for content that needs layers of its own.</summary>
    public void SetLayerName(int layer, string name)
    {
        CheckLayer(layer, nameof(layer));
        ArgumentNullException.ThrowIfNull(name);
        int existing = NameToLayer(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"Layer name \"{name}\" is already used by layer {existing}.", nameof(name));
        }

        names[layer] = name;
    }

    /// <summary>Sets whether layers a and b collide (symmetric).</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (collide)
        {
            masks[a] |= 1u << b;
            masks[b] |= 1u << a;
        }
        else
        {
            masks[a] &= ~(1u << b);
            masks[b] &= ~(1u << a);
        }

        MatrixChanged?.Invoke();
    }

    /// <summary>Whether layers a and b collide. Out-of-range layers collide with nothing.</summary>
    public bool Collides(int a, int b)
    {
        if ((uint)a >= Count || (uint)b >= Count)
        {
            return false;
        }

        return (masks[a] & (1u << b)) != 0;
    }

    /// <summary>Bit mask of the layers that collide with this one (bit i set = collides with layer i).</summary>
    public int CollisionMask(int layer)
    {
        return (uint)layer >= Count ? 0 : unchecked((int)masks[layer]);
    }

    private void OnlyWith(int layer, params int[] others)
    {
        for (int i = 0; i < Count; i++)
        {
            masks[layer] &= ~(1u << i);
            masks[i] &= ~(1u << layer);
        }

        foreach (int o in others)
        {
            masks[layer] |= 1u << o;
            masks[o] |= 1u << layer;
        }
    }

    private static void CheckLayer(int layer, string param)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(param, layer, $"A physics layer is 0..{Count - 1}.");
        }
    }
}
