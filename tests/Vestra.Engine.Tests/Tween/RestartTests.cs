/*
 * Checks that Restart runs a finished tween or sequence again, and that it does nothing after
 * Kill. At 10 frames per second each RunFrames step stands for 0.1 s, so the frame counts follow
 * from the durations.
 */
using Vestra.Engine.Scene;
using Vestra.Engine.Tween;
using Vestra.Engine.UI;

namespace Vestra.Engine.Tests.Tween;

public class RestartTests
{
    [Fact]
    public void Fades_restarted_in_turn_go_back_and_forth_from_where_the_value_stands_and_make_no_garbage()
    {
        using var rt = new TestRuntime(frameRate: 10);
        var group = new SceneObject("Group").AddComponent<CanvasGroup>();
        group.Alpha = 1f;
        // Both fades are built while Alpha is 1. The second can only climb from 0.2 if it reads
        // its start value when restarted.
        var down = group.Fade(0.2f, 0.5f).SetEase(Ease.Linear);
        var up = group.Fade(1f, 0.5f).SetEase(Ease.Linear);
        down.Play();
        var alphas = new List<float>();
        long allocated = 0;
        for (int round = 0; round < 6; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            rt.RunFrames(5);
            var next = round % 2 == 0 ? up : down;
            next.Restart();
            // Rounds 0 and 1 restart each fade once and are left out as warm-up. The list is
            // filled after the measurement, so its growth is not counted.
            allocated += round >= 2 ? GC.GetAllocatedBytesForCurrentThread() - before : 0;
            alphas.Add(MathF.Round(group.Alpha, 3));
        }

        Assert.Equal([0.2f, 1f, 0.2f, 1f, 0.2f, 1f], alphas);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_restarted_sequence_runs_its_callbacks_and_tweens_again_and_a_killed_one_stays_dead()
    {
        using var rt = new TestRuntime(frameRate: 10);
        var group = new SceneObject("Group").AddComponent<CanvasGroup>();
        int calls = 0;
        var seq = new Sequence()
            .AppendCallback(() => { calls++; group.Alpha = 0f; })
            .Append(group.Fade(1f, 0.3f).SetEase(Ease.Linear));
        seq.Play();
        rt.RunFrames(5);
        Assert.True(seq.IsComplete);

        seq.Restart();
        rt.RunFrames(2);
        Assert.Equal((2, false), (calls, seq.IsComplete));
        // Two of the fade's three frames have passed, which gives about 0.667.
        Assert.InRange(group.Alpha, 0.6f, 0.7f);
        rt.RunFrames(2);
        Assert.Equal((1f, true), (group.Alpha, seq.IsComplete));

        seq.Kill();
        seq.Restart();
        rt.RunFrames(2);
        Assert.Equal(2, calls);
    }
}
