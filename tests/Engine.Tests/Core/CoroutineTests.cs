/*
 * Runs coroutines through whole world frames and checks when their steps run, how timed,
 * conditional and nested waits resume, and that destroying the owner ends a routine. Each test
 * takes a fresh world and owner from Make, starts a local iterator on the owner and moves time on
 * only through world.Frame. Waits are therefore measured in the 0.1 s passed to each frame, not in
 * real time.
 */
using System.Collections;
using Tumble.Engine;

namespace Tumble.Engine.Tests.Core;

public class CoroutineTests
{
    private sealed class Host : Component { }

    private static (World, Host) Make()
    {
        var world = new World();
        var host = new GameObject(world, "h").AddComponent<Host>();
        return (world, host);
    }

    [Fact]
    public void RunsToTheFirstYieldAtOnceThenOncePerFrame()
    {
        var (world, host) = Make();
        var steps = new List<int>();
        IEnumerator Routine()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
            yield return null;
            steps.Add(3);
        }
        host.StartCoroutine(Routine());
        Assert.Equal(new[] { 1 }, steps);
        world.Frame(0.1f);
        Assert.Equal(new[] { 1, 2 }, steps);
        // The first of these two frames adds 3 and ends the routine; the second shows that an
        // ended routine adds nothing more.
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Equal(new[] { 1, 2, 3 }, steps);
        Assert.Equal(0, world.Coroutines.Count);
    }

    [Fact]
    public void WaitsForSecondsOfFrameTimeAndForConditions()
    {
        var (world, host) = Make();
        bool flag = false, afterSeconds = false, afterFlag = false, nested = false;
        IEnumerator Inner()
        {
            yield return new WaitWhile(() => !flag);
            nested = true;
        }
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.5f);
            afterSeconds = true;
            yield return new WaitUntil(() => flag);
            afterFlag = true;
            yield return Inner();
        }
        host.StartCoroutine(Routine());
        // Four frames make 0.4 s, short of the 0.5 s asked for; the fifth reaches it.
        for (int i = 0; i < 4; i++) world.Frame(0.1f);
        Assert.False(afterSeconds);
        world.Frame(0.1f);
        Assert.True(afterSeconds);
        world.Frame(0.1f);
        Assert.False(afterFlag);
        flag = true;
        // One frame carries the whole chain: the flag ends WaitUntil, Inner starts in the same
        // frame, and its WaitWhile is over at once because the flag is already set.
        world.Frame(0.1f);
        Assert.True(afterFlag);
        Assert.True(nested);
    }

    [Fact]
    public void StopsWhenItsOwnerIsDestroyed()
    {
        var (world, host) = Make();
        int count = 0;
        IEnumerator Forever()
        {
            while (true) { count++; yield return null; }
        }
        host.StartCoroutine(Forever());
        world.Frame(0.1f);
        host.GameObject.Destroy();
        world.Frame(0.1f);
        // Read only after the frame that removes the owner, so a last step within that frame would
        // not fail the test.
        int atDestroy = count;
        world.Frame(0.1f);
        Assert.Equal(atDestroy, count);
        Assert.Equal(0, world.Coroutines.Count);
    }
}
