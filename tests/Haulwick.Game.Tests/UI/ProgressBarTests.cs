/*
 * Checks ProgressBar, which turns the truck's position into a fraction of the route for a slider.
 * The route runs from the truck's start through a chain of road nodes to the finish detector, and
 * the bar works through it leg by leg. Its value is the straight-line distance from the current
 * leg's base plus the length of the completed legs, divided by the total. Build lays the points on
 * the z axis so distances are plain differences, and MoveTo places the truck and runs one frame.
 * Frame counts matter, because at most one leg completes per frame.
 */
using System.Numerics;
using com.Quorvan.Haulwick.Level;
using com.Quorvan.Haulwick.UI;
using Haulwick.Game.Tests.Fixtures;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.UI;

public class ProgressBarTests
{
    /// <summary>
    /// The fields start as null! because the scene callback fills them while Build runs; only a
    /// finished rig should be used.
    /// </summary>
    private sealed class Rig
    {
        public TestWorld World = null!;
        public ProgressBar Bar = null!;
        public Slider Slider = null!;
        public SceneObject Truck = null!;
        public List<SceneObject> Nodes = [];
    }

    /// <summary>Nodes at the given z on the x = 0 line; the truck at z = 0; the finish at <paramref name="finishZ"/>.</summary>
    private static Rig Build(float[] nodeZ, int start, int end, float finishZ, float offset = 0f)
    {
        var r = new Rig();
        r.World = TestWorld.Build(s =>
        {
            r.Truck = s.CreateObject("truck");
            var road = s.CreateObject("road");
            foreach (float z in nodeZ)
            {
                // The name uses the count before the node is added, so names match list indexes;
                // the log test relies on "node 1" being the second node.
                var n = s.CreateObject($"node {r.Nodes.Count}", road);
                n.Position = new Vector3(0f, 0f, z);
                r.Nodes.Add(n);
            }

            var finish = s.CreateObject("finish");
            var detector = s.CreateObject("player detector", finish);
            detector.Position = new Vector3(0f, 0f, finishZ);
            var ft = finish.AddComponent<FinishLineTrigger>();
            ft.playerDetector = detector.AddComponent<BoxCollider>();

            var hud = s.CreateObject("progress");
            r.Slider = hud.AddComponent<Slider>();
            // The range is far wider than 0 to 1, so fractions above 1, such as 1.6, are not
            // clamped by the slider.
            r.Slider.MinValue = -10f;
            r.Slider.MaxValue = 10f;
            r.Bar = hud.AddComponent<ProgressBar>();
            r.Bar.roadNodeParent = road;
            r.Bar.closestRoadNodeStart = r.Nodes[start];
            r.Bar.closestRoadNodeEnd = r.Nodes[end];
            r.Bar.truckTransform = r.Truck;
            r.Bar.progressSlider = r.Slider;
            r.Bar.offset = offset;
        });
        return r;
    }

    /// <summary>
    /// Runs exactly one frame after the move, so a jump over several nodes still completes only one
    /// leg.
    /// </summary>
    private static void MoveTo(Rig r, float z)
    {
        r.Truck.Position = new Vector3(0f, 0f, z);
        r.World.Tick();
    }

    [Fact]
    public void The_route_runs_from_the_truck_through_the_chain_to_the_finish_less_the_offset()
    {
        // Nodes before the start node and after the end node take no part.
        var r = Build([-50f, 10f, 20f, 40f, 90f], start: 1, end: 3, finishZ: 60f, offset: 20f);
        // The legs 10, 10, 20 and 20 add up to 60, and the offset of 20 leaves 40.
        Assert.Equal(40f, r.Bar.totalDistance, 4);
        Assert.Equal(1, r.Bar.startIndex);
        Assert.Equal(3, r.Bar.endIndex);
        Assert.Equal(1, r.Bar.currentIndex);
        Assert.Same(r.Nodes[1], r.Bar.nextBase);
        Assert.Equal("player detector", r.Bar.finishPos!.Name);
        Assert.Equal(0f, r.Slider.Value);
    }

    [Fact]
    public void Moving_off_the_start_in_any_direction_raises_the_fraction()
    {
        var r = Build([10f, 20f], 0, 1, 40f);
        r.Truck.Position = new Vector3(-3f, 0f, -4f);
        r.World.Tick();
        // Progress is an unsigned distance from the start point: (-3, 0, -4) is 5 away, so the bar
        // shows 5 / 40 although the truck moved away from the finish.
        Assert.Equal(5f / 40f, r.Slider.Value, 5);
    }

    [Fact]
    public void Legs_complete_one_per_frame_on_a_strict_comparison()
    {
        var r = Build([10f, 20f, 30f], 0, 2, 50f);
        MoveTo(r, 10f); // d equals the distance travelled: not completed
        Assert.Equal(0, r.Bar.currentIndex);
        Assert.Equal(0.2f, r.Slider.Value, 5);

        MoveTo(r, 35f); // past two nodes at once
        Assert.Equal(1, r.Bar.currentIndex);
        Assert.Equal(10f, r.Bar.totalDistanceTravelled, 4);
        Assert.Equal((35f + 10f) / 50f, r.Slider.Value, 5); // the old measure plus the new total
        r.World.Tick();
        Assert.Equal(2, r.Bar.currentIndex);
        Assert.Equal(20f, r.Bar.totalDistanceTravelled, 4);
        r.World.Tick(); // the leg to the last node ends: now towards the finish
        Assert.Equal(3, r.Bar.currentIndex);
        Assert.Equal("player detector", r.Bar.nextBase!.Name);
        Assert.Equal(30f, r.Bar.totalDistanceTravelled, 4);
        // The truck has not moved since z = 35. Only now is it measured from the last node at 30,
        // so 5 + 30 gives the true 35 / 50.
        r.World.Tick();
        Assert.Equal(35f / 50f, r.Slider.Value, 5);

        // Towards the finish nothing completes; the fraction passes 1.
        MoveTo(r, 80f);
        Assert.Equal(3, r.Bar.currentIndex);
        Assert.Equal(80f / 50f, r.Slider.Value, 5);
    }

    [Fact]
    public void Backing_up_lowers_the_fraction_within_the_leg_only()
    {
        var r = Build([10f, 20f], 0, 1, 40f);
        // This completes the first leg, so the following positions are measured from the node at
        // 10: at 16 the sum is 6 + 10.
        MoveTo(r, 12f);
        MoveTo(r, 16f);
        Assert.Equal(16f / 40f, r.Slider.Value, 5);
        MoveTo(r, 11f);
        Assert.Equal(11f / 40f, r.Slider.Value, 5);
        MoveTo(r, 2f); // 8 from the leg start, behind it: completed leg still counted
        Assert.Equal((8f + 10f) / 40f, r.Slider.Value, 5);
        Assert.Equal(10f, r.Bar.totalDistanceTravelled, 4);
    }

    [Fact]
    public void The_same_start_and_end_node_goes_straight_to_the_finish()
    {
        // With one node as both start and end, the node at 20 is left out: the total is 10 + 20,
        // and the leg after the first already leads to the finish.
        var r = Build([10f, 20f], 0, 0, 30f);
        Assert.Equal(30f, r.Bar.totalDistance, 4);
        MoveTo(r, 12f);
        Assert.Equal(1, r.Bar.currentIndex);
        Assert.Same(r.Bar.finishPos, r.Bar.nextBase);
        Assert.Equal(new Vector3(0f, 0f, 10f), r.Bar.currentBase);
    }

    [Fact]
    public void Completing_legs_logs_the_node_the_distance_and_the_progress_lines()
    {
        var r = Build([10f, 20f], 0, 1, 40f);
        // Clearing drops anything logged during Build, since the assertions compare the whole list
        // in order.
        r.World.Log.Clear();
        MoveTo(r, 11f);
        Assert.Equal(["node 1", "10", "10::11::10"], r.World.Infos);
        r.World.Log.Clear();
        MoveTo(r, 21f);
        // The truck is again 11 past its base (21 - 10). Here a progress line comes both before
        // and after the node name, and its last number rises from 10 to 20 as the leg is counted.
        Assert.Equal(["10::11::10", "player detector", "10::11::20"], r.World.Infos);
    }
}
