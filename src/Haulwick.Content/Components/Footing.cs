using Haulwick.Content.Levels;
using Haulwick.Platform.Physics;

namespace Haulwick.Content.Components;

/// <summary>What a wheel stands on: the road (by the level's surface), a bridge's planks, or open ground (by the level's ground).</summary>
public enum Footing
{
    Asphalt,
    DirtRoad,
    Planks,
    Grass,
    DirtGround,
}

/// <summary>
/// Tells a collider's footing from the name the level builder gives it ("road …", "bridge deck …",
/// anything else open ground), remembering each collider's answer so a steady frame asks nothing twice.
/// </summary>
public sealed class FootingMap(LevelDefinition level)
{
    private readonly Dictionary<Collider, Footing> known = new(1024);

    public Footing Of(Collider ground)
    {
        if (!known.TryGetValue(ground, out var footing))
        {
            string name = ground.SceneObject.Name;
            footing = name.StartsWith("bridge deck", StringComparison.Ordinal) ? Footing.Planks
                : name.StartsWith("road", StringComparison.Ordinal) ? (level.Surface == RoadSurface.Dirt ? Footing.DirtRoad : Footing.Asphalt)
                : level.Terrain.Ground == RoadSurface.Dirt ? Footing.DirtGround : Footing.Grass;
            known[ground] = footing;
        }
        return footing;
    }
}
