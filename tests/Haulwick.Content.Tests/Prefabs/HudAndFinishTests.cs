using System.Globalization;
using System.Numerics;
using Haulwick.Content.Components;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Physics;
using Haulwick.Platform.UI;
using Xunit.Abstractions;

namespace Haulwick.Content.Tests.Prefabs;

public class HudAndFinishTests(ITestOutputHelper output)
{
    [Fact]
    public void Hud_widgets_exist_and_start_shown_or_hidden_as_the_level_expects()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        var h = p.Hud;

        // Playing widgets on show; everything of the end and of failure hidden until asked for.
        Assert.All(new[] { h.Wheel.SceneObject, h.GearSlider.SceneObject, h.CoinText.SceneObject, h.ProgressSlider.SceneObject },
            o => Assert.True(o.ActiveInHierarchy, o.Name));
        Assert.All(new[] { h.LevelLabel.SceneObject, h.GearHint, h.GameEndCanvas.SceneObject, h.WinPanel, h.WellDoneText.SceneObject,
            h.Stars.SceneObject, h.NextButton.SceneObject, h.FailPanel }, o => Assert.False(o.ActiveSelf, o.Name));
        Assert.Equal("Well done!", h.WellDoneText.Text);
        Assert.Equal("Next level", h.NextButton.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        Assert.Contains("Logs lost!", h.FailPanel.GetComponentsInChildren<TextLabel>(includeInactive: true).Select(l => l.Text));
        Assert.Equal("Retry", h.RetryButton.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
        Assert.Equal("Stuck? Slide to R and back up", h.GearHint.GetComponentsInChildren<TextLabel>(includeInactive: true).Last().Text);

        // Three stars, each popping in on "Active", invisible until then.
        Assert.Equal(3, h.Stars.SceneObject.ChildCount);
        Assert.Equal(h.StarAnimators, Enumerable.Range(0, 3).Select(i => h.Stars.SceneObject.GetChild(i).GetComponent<Animator>()));
        Assert.All(h.StarAnimators, a => Assert.Equal(0f, a.SceneObject.LocalScale.X));
        h.StarAnimators[0].SetTrigger("Active");
        Assert.Equal(new[] { "Active" }, h.StarAnimators[0].FiredTriggers);
        Assert.NotNull(h.StarAnimators[0].CurrentClip);

        // The gear selector: whole steps 0 (R) to 1 (D), the keyboard's, starting in drive with D lit.
        var g = h.GearSlider;
        Assert.Equal((0f, 1f, 1f, true, true), (g.MinValue, g.MaxValue, g.Value, g.WholeNumbers, g.KeyboardGearSelector));
        Assert.Same(g, h.Controls.gearSlider);
        Assert.Same(h.Wheel, h.Controls.steeringWheel);
        Assert.Equal(h.GearLetters.selectedColor, h.GearLetters.driveLetter.Color);
        Assert.NotEqual(h.GearLetters.selectedColor, h.GearLetters.reverseLetter.Color);
        Assert.Equal(("D", "P", "R"), (h.GearLetters.driveLetter.Text, h.GearLetters.parkLetter.Text, h.GearLetters.reverseLetter.Text));

        // The wheel is a thumb-sized target in the bottom-left corner of a 1280×720 window.
        var rect = h.Wheel.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        output.WriteLine($"wheel rect {rect}");
        Assert.True(rect.Width >= 200f && rect.Height >= 200f);
        Assert.True(rect.Center.X < 640f && rect.Center.Y > 360f);
        Assert.True(rect.X >= 0f && rect.Bottom <= 720f);

        // Coins fly to a point far from the road, kept in the camera's view.
        var target = h.CoinTarget.Position;
        var cam = p.Camera.SceneObject;
        var inView = Vector3.Transform(target - cam.Position, Quaternion.Inverse(cam.Rotation));
        Assert.True(inView.Z > 20f && inView.X > 0f && inView.Y > 0f, $"coin target at {inView} in camera space");
        Assert.True(Vector3.Distance(target, p.Truck.Root.Position) > 25f);
    }

    [Fact]
    public void Pressing_the_on_screen_wheel_drives_and_the_gear_slider_selects_reverse()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        var input = p.Engine.Ui.Input;
        var wheelCentre = p.Hud.Wheel.SceneObject.GetComponent<UiRect>()!.ScreenCenter;

        input.PointerPosition = wheelCentre;
        input.PointerDown = true;
        p.Step(2);
        Assert.Equal(1f, p.Hud.Controls.GetUserInput());
        Assert.True(p.Truck.Drive.torque > 0f);
        p.Seconds(1f);
        Assert.True(Vector3.Dot(p.Truck.Body.LinearVelocity, p.Truck.Root.Forward) > 0.5f);

        input.PointerDown = false;
        p.Step(2);
        Assert.Equal(0f, p.Hud.Controls.GetUserInput());
        Assert.True(p.Truck.Drive.brake);

        // A press on the lower end of the gear slider selects R: the letters and the truck follow.
        var slider = p.Hud.GearSlider.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        input.PointerPosition = new Vector2(slider.Center.X, slider.Bottom - 4f);
        input.PointerDown = true;
        p.Step(2);
        input.PointerDown = false;
        p.Step(2);
        Assert.Equal(0f, p.Hud.GearSlider.Value);
        Assert.Equal(-1, p.Truck.Drive.gear);
        Assert.Equal(p.Hud.GearLetters.selectedColor, p.Hud.GearLetters.reverseLetter.Color);

        input.PointerPosition = wheelCentre;
        input.PointerDown = true;
        p.Seconds(1.5f);
        Assert.True(p.Truck.Drive.torque < 0f);
        Assert.True(Vector3.Dot(p.Truck.Body.LinearVelocity, p.Truck.Root.Forward) < -0.5f, "backs up in reverse");
    }

    [Fact]
    public void The_finish_freezes_a_truck_that_drives_into_it_counts_its_logs_and_runs_the_end_panel()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { FinishZ = 60f, CoinZ = [25f] });
        var f = p.Finish!;
        Assert.False(f.LogDetector.Enabled);
        Assert.True(f.PlayerDetector.Enabled);
        var layers = p.Engine.Physics.Layers;
        int logDetector = layers.NameToLayer(FinishPrefab.LogDetectorLayerName);
        Assert.Equal(logDetector, f.LogDetector.SceneObject.Layer);
        Assert.True(layers.Collides(logDetector, layers.NameToLayer("Log")));
        Assert.False(layers.Collides(logDetector, layers.NameToLayer("LogsDiscard")));
        Assert.False(layers.Collides(logDetector, layers.NameToLayer("Player")));
        Assert.False(layers.Collides(layers.NameToLayer("Trigger"), layers.NameToLayer("Log")), "the failure volume never hears logs");

        p.Seconds(1f);
        p.Hud.Wheel.IsHeld = true;
        Assert.True(p.StepUntil(() => p.Truck.Body.IsKinematic, 20f), "the truck reached the finish and was frozen");
        float nose = p.Truck.Root.Position.Z;
        Assert.InRange(nose, 60f - 5f, 60f);
        Assert.False(f.PlayerDetector.Enabled);
        Assert.True(f.LogDetector.Enabled);

        // Every log still aboard is delivered, once; the coin on the way was collected and flew off.
        p.Seconds(1f);
        Assert.Equal(p.Truck.Logs.Count, f.EndHandler.logs);
        Assert.Equal(p.Truck.Logs.Count, p.Manager!.TotalLogs);
        Assert.Equal(1, p.Manager.Coins);
        Assert.False(p.Coins[0].SceneObject.ActiveSelf);
        Assert.Equal(0f, p.Hud.Controls.GetUserInput());
        Assert.InRange(p.Truck.Root.Position.Z, nose - 0.01f, nose + 0.01f);

        // The bound end sequence: panel, count-up, three stars, then the next button.
        Assert.True(p.StepUntil(() => p.Hud.NextButton.SceneObject.ActiveInHierarchy, 20f));
        Assert.True(p.Hud.GameEndCanvas.SceneObject.ActiveSelf && p.Hud.WinPanel.ActiveSelf && p.Hud.WellDoneText.SceneObject.ActiveSelf);
        Assert.Equal($"{p.Truck.Logs.Count}/{p.Truck.Logs.Count}", p.Hud.LogText.Text);
        Assert.All(p.Hud.StarAnimators, a => Assert.Contains("Active", a.FiredTriggers));
        Assert.All(p.Hud.StarAnimators, a => Assert.Equal(1f, a.SceneObject.LocalScale.X, 3));
        Assert.Empty(p.Contacts.Starts);
        Assert.Equal(0, p.Failures);
    }

    /// <summary>While the failure or the end panel shows, the driving controls behind it take no input and the gear hint stays hidden.</summary>
    [Theory]
    [InlineData("failure")]
    [InlineData("end")]
    public void A_panel_is_modal(string panel)
    {
        var world = new Building.LevelWorld();
        var built = world.Load(0);
        var engine = world.Engine;
        var input = engine.Ui.Input;
        var h = built.Hud;
        if (panel == "failure")
        {
            built.Manager.OnLevelFailed.Raise();
        }
        else
        {
            built.Finish.EndHandler.GameEndSequence.Raise();
        }

        world.Run(3f);
        Assert.True(panel == "failure" ? h.FailPanel.ActiveInHierarchy : h.GameEndCanvas.SceneObject.ActiveInHierarchy, "the panel shows");

        // The gear keys, the steer keys and a drag on the gear slider, one after the other.
        float angle = h.Wheel.Angle;
        input.GearDown = true;
        world.Run(0.1f);
        input.GearDown = false;
        input.SteerLeft = true;
        world.Run(0.5f);
        input.SteerLeft = false;
        var sliderRect = h.GearSlider.SceneObject.GetComponent<UiRect>()!.ScreenRect;
        input.PointerPosition = new Vector2(sliderRect.Center.X, sliderRect.Bottom - 2f);
        input.PointerDown = true;
        world.Run(0.1f);
        input.PointerDown = false;
        world.Run(0.1f);
        Assert.Equal(1f, h.GearSlider.Value);
        Assert.Equal(angle, h.Wheel.Angle);
        Assert.False(h.Wheel.IsHeld);

        // A hit shows the hint during play; behind a panel it does not show through.
        h.GearHint.SetActive(true);
        world.Run(0.1f);
        Assert.False(h.GearHint.ActiveInHierarchy, "the gear hint shows through the panel");
    }

    /// <summary>
    /// The frame-time counter shows only while its setting is on, the last frame's length to a tenth of
    /// a millisecond as the length formatted "0.0 ms" reads, kept texts and long frames alike; a length
    /// seen before shows the text already made.
    /// </summary>
    [Fact]
    public void The_frame_time_counter_reads_the_last_frame_while_its_setting_is_on()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        TextLabel label = p.Hud.FrameTimeLabel;
        p.Engine.Screen.FrameMilliseconds = 16.7f;
        p.Step();
        Assert.False(label.SceneObject.ActiveSelf);

        p.Engine.Settings.Change(s => s with { FrameTimeCounter = true });
        float[] lengths = [16.7f, 0f, 0.25f, 0.04f, 16.649f, 33.35f, 249.94f, 249.96f, 250f, 250.04f, 250.05f, 1234.5f];
        foreach (float ms in lengths)
        {
            p.Engine.Screen.FrameMilliseconds = ms;
            p.Step();
            Assert.True(label.SceneObject.ActiveSelf);
            Assert.Equal(string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms"), label.Text);
        }

        // A length seen before shows the very same text: nothing new is made for it.
        p.Engine.Screen.FrameMilliseconds = 16.7f;
        p.Step();
        string first = label.Text;
        p.Step();
        Assert.Same(first, label.Text);

        p.Engine.Settings.Change(s => s with { FrameTimeCounter = false });
        p.Step();
        Assert.False(label.SceneObject.ActiveSelf);
    }

    /// <summary>The HUD counts the logs left; a hit that throws one says so with a short "−1" by the counter.</summary>
    [Fact]
    public void The_log_counter_shows_the_logs_left_and_a_short_minus_one_for_a_thrown_log()
    {
        var world = new Building.LevelWorld();
        var built = world.Load(0);
        var logs = built.Hud.Logs;
        int total = built.Truck.Cargo.CargoCount;
        world.Run(0.1f);
        Assert.Equal($"{total}/{total}", logs.count!.Text);
        Assert.False(logs.lostMark!.SceneObject.ActiveInHierarchy);

        var truck = built.Truck;
        truck.Cargo.OnContactStart(new Haulwick.Platform.Physics.Contact(truck.Body, null, built.Hud.Root, Vector3.Zero, Vector3.UnitY));
        world.Run(0.2f);
        Assert.Equal($"{total - 1}/{total}", logs.count.Text);
        Assert.True(logs.lostMark.SceneObject.ActiveInHierarchy);
        Assert.Equal("\u22121", logs.lostMark.Text);

        world.Run(2f);
        Assert.False(logs.lostMark.SceneObject.ActiveInHierarchy, "the mark is short");
        Assert.Equal($"{total - 1}/{total}", logs.count.Text);
    }

    [Fact]
    public void A_coin_is_a_spinning_trigger_on_the_coin_layer_that_flies_off_when_collected()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { CoinZ = [12f] });
        var coin = p.Coins[0];
        Assert.Equal(p.Engine.Physics.Layers.NameToLayer("Coin"), coin.SceneObject.Layer);
        var shape = coin.SceneObject.GetComponent<Collider>()!;
        Assert.True(shape.IsTrigger);
        Assert.Equal(40f, coin.speed);
        Assert.Same(p.Hud.CoinTarget, coin.destination);
        var disc = coin.SceneObject.GetChild(0);
        var before = disc.LocalRotation;
        p.Seconds(0.5f);
        Assert.NotEqual(before, disc.LocalRotation);

        p.Hud.Wheel.IsHeld = true;
        Assert.True(p.StepUntil(() => p.Manager!.Coins == 1, 10f));
        Assert.False(shape.Enabled);
        Assert.True(p.StepUntil(() => !coin.SceneObject.ActiveSelf, 3f), "the coin reached the counter's point and went");
        Assert.Equal("1", p.Hud.CoinText.Text);
    }

    [Fact]
    public void The_camera_eases_in_behind_and_above_the_truck_and_a_shake_dies_out()
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        var cam = p.Camera;
        var truck = p.Truck.Root;
        p.Step();
        var rel = cam.SceneObject.Position - truck.Position;
        Assert.Equal(-cam.distance, rel.Z, 1);
        Assert.Equal(cam.height, rel.Y, 1);
        Assert.True(Vector3.Dot(cam.SceneObject.Forward, Vector3.UnitZ) > 0.9f, "looks ahead along the road");

        // Moved far at once, it closes the gap smoothly: part of the way in a frame, nearly all in a second.
        truck.Position += new Vector3(0f, 0f, 20f);
        float gap0 = Gap();
        p.Step();
        float gap1 = Gap();
        p.Seconds(1.5f);
        Assert.InRange(gap1, gap0 * 0.5f, gap0 * 0.99f);
        Assert.True(Gap() < 0.5f, $"gap {Gap()} m after 1.5 s");

        var rest = cam.SceneObject.Position;
        cam.Shake(1f);
        p.Step();
        Assert.True(cam.IsShaking);
        Assert.True(Vector3.Distance(cam.SceneObject.Position, rest) > 0.01f);
        p.Seconds(0.45f);
        Assert.False(cam.IsShaking);
        Assert.True(Vector3.Distance(cam.SceneObject.Position, rest) < 0.05f);

        float Gap() => Vector3.Distance(cam.SceneObject.Position, truck.Position + new Vector3(0f, cam.height, -cam.distance));
    }
}
