using System.Numerics;
using Haulwick.Desktop.Rendering;

namespace Haulwick.Desktop.Tests;

public class SkyPassTests
{
    private static readonly float Fov = 60f * MathF.PI / 180f;

    /// <summary>The sun is drawn where the light comes from: straight ahead at the centre, off to the side and up where the shadows say, never when it is behind.</summary>
    [Fact]
    public void The_sun_sits_where_the_light_comes_from_and_the_horizon_where_level_ground_meets_the_sky()
    {
        // Looking level: the horizon across the middle; a light shining straight back at the camera puts the sun at the centre.
        var level = SkyPass.Layout(Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitZ, Fov, 1280, 720);
        Assert.Equal(360, level.HorizonRow);
        Assert.Equal(new Vector2(640f, 360f), level.Sun!.Value);

        // Light from ahead, to the right and above (it falls down, left and towards the camera): the sun is up and right.
        var lit = SkyPass.Layout(Vector3.UnitZ, Vector3.UnitY, Vector3.Normalize(new Vector3(-0.3f, -0.3f, -1f)), Fov, 1280, 720);
        Assert.True(lit.Sun!.Value.X > 700f && lit.Sun.Value.Y < 300f, $"sun at {lit.Sun}");

        // The light behind the camera (shadows fall ahead): no sun on screen.
        Assert.Null(SkyPass.Layout(Vector3.UnitZ, Vector3.UnitY, Vector3.Normalize(new Vector3(0.4f, -1f, 0.5f)), Fov, 1280, 720).Sun);

        // Looking down 15°: the horizon rises above the middle by tan 15° / tan 30° of half the screen.
        var down = Vector3.Normalize(new Vector3(0f, -MathF.Tan(15f * MathF.PI / 180f), 1f));
        var pitched = SkyPass.Layout(down, Vector3.UnitY, -Vector3.UnitY, Fov, 1280, 720);
        Assert.InRange(pitched.HorizonRow, 360 - 169, 360 - 165);
        Assert.InRange(pitched.TopElevation, 0.25f, 0.26f);
    }
}
