/*
 * Checks the easing curves and the tweens that move, scale, fade and rotate scene objects over
 * time. Apart from the curve cases, each test starts tweens on the engine of a headless host and
 * advances its clock with Frames or RunFor. Nothing moves between those calls, so values can be
 * checked at chosen moments.
 */
using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Tweens;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Platform.Engine;

[Collection(TestCollections.Engine)]
public class TweenTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly HeadlessHost _host;

    public TweenTests() => _host = _content.Host();

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Out curves mirror the In curves as 1 - In(1 - t). OutBack at 0.75 is 1 - InBack(0.25) = 1 +
    /// 0.0641365 = 1.0641365, and OutQuint at 0.5 is 1 - 0.5^5 = 0.96875. The Back curves leave the
    /// 0 to 1 range on purpose, so results must not be clamped.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InBack, 0.25f, -0.0641365f)]
    [InlineData(Ease.OutBack, 0.75f, 1.0641365f)]
    public void Easing_curves_match_the_standard_values(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Delay_then_start_callback_then_motion_then_completion()
    {
        var o = new SceneObject("o");
        var events = new List<string>();
        _host.Engine.Tweens.MoveLocal(o, new Vector3(100, 0, 0), 1f).Delay(0.5f)
            .OnStart(() => events.Add($"start x={o.LocalPosition.X}"))
            .OnComplete(() => events.Add("done"));
        // Still inside the 0.5 s delay, so neither the callback nor the motion may have begun.
        _host.RunFor(0.4f);
        Assert.Empty(events);
        Assert.Equal(0f, o.LocalPosition.X);
        _host.RunFor(0.6f);
        Assert.Equal("start x=0", events[0]);
        // One second has passed, half of it delay, so x should be near 50; the range leaves room
        // for whole-frame steps.
        Assert.InRange(o.LocalPosition.X, 40f, 60f);
        // The total of 1.6 s goes past the 1.5 s of delay and motion, and x must stop at exactly
        // 100.
        _host.RunFor(0.6f);
        Assert.Equal(new[] { "start x=0", "done" }, events);
        Assert.Equal(100f, o.LocalPosition.X);
    }

    [Fact]
    public void A_zero_length_tween_applies_on_its_first_update()
    {
        var o = new SceneObject("o");
        bool done = false;
        _host.Engine.Tweens.Scale(o, new Vector3(2, 2, 2), 0f).OnComplete(() => done = true);
        _host.Frames(1);
        Assert.True(done);
        Assert.Equal(new Vector3(2, 2, 2), o.LocalScale);
    }

    [Fact]
    public void A_tween_ends_silently_with_its_object_but_runs_while_inactive()
    {
        var gone = new SceneObject("gone");
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        bool goneDone = false;
        _host.Engine.Tweens.MoveLocalY(gone, 10, 0.5f).OnComplete(() => goneDone = true);
        _host.Engine.Tweens.MoveLocalY(hidden, 10, 0.5f);
        // Lets both tweens get under way, so the object is destroyed in mid-motion.
        _host.Frames(2);
        gone.Destroy();
        _host.RunFor(1f);
        Assert.False(goneDone);
        Assert.Equal(10f, hidden.LocalPosition.Y);
        // Both the finished tween and the one whose object was destroyed must have been removed
        // from the engine.
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    [Fact]
    public void Alpha_and_rotation_tweens_reach_their_targets()
    {
        var o = new SceneObject("o");
        var img = o.AddComponent<Image>();
        _host.Engine.Tweens.Alpha(o, 0f, 0.3f).SetEase(Ease.OutQuad);
        _host.Engine.Tweens.RotateLocal(o, new Vector3(0, 180, 0), 0.3f);
        _host.RunFor(0.5f);
        Assert.Equal(0f, img.Color.A);
        // The fade changes only the alpha; the red channel keeps its starting value.
        Assert.Equal(1f, img.Color.R);
        Assert.Equal(180f, o.LocalEulerAngles.Y, 2);
    }
}
