namespace Haulwick.Platform.Physics;

/// <summary>Named physics layers and the matrix of which layers collide.</summary>
public sealed class PhysicsLayers
{
    public const int MaxLayers = 32;

    private readonly string?[] names = new string?[MaxLayers];
    private readonly uint[] matrix = new uint[MaxLayers];

    public PhysicsLayers()
    {
        string[] builtIn = ["Default", "Player", "Log", "LogsDiscard", "Cradle", "Trigger", "Ground", "Coin", "UI"];
        for (int i = 0; i < builtIn.Length; i++)
        {
            names[i] = builtIn[i];
        }

        for (int i = 0; i < MaxLayers; i++)
        {
            matrix[i] = uint.MaxValue;
        }
    }

    public int NameToLayer(string name)
    {
        for (int i = 0; i < MaxLayers; i++)
        {
            if (names[i] == name)
            {
                return i;
            }
        }

        return -1;
    }

    public string LayerToName(int layer) => layer is >= 0 and < MaxLayers ? names[layer] ?? "" : "";

    public void SetCollision(int a, int b, bool collide)
    {
        if (collide)
        {
            matrix[a] |= 1u << b;
            matrix[b] |= 1u << a;
        }
        else
        {
            matrix[a] &= ~(1u << b);
            matrix[b] &= ~(1u << a);
        }
    }

    public bool Collides(int a, int b) => (matrix[a] & (1u << b)) != 0;
}
