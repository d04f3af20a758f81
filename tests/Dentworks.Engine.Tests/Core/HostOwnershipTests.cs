/*
 * Steps two hosts in turn to show that destroys, physics, coroutines and new children follow an
 * object's own host and not GameHost.Current. The constructor leaves second as the current host,
 * so three tests first step second, expecting no change, and then step first, expecting the work
 * to be done. The last two tests cover things without a host: a component that was never added to
 * an object, and a template made on a thread of its own.
 */
using System.Collections;
using Dentworks.Engine;

namespace Dentworks.Engine.Tests;

/// <summary>Two hosts on one thread: work on an object happens in the object's host, whichever host is current.</summary>
public sealed class HostOwnershipTests : IDisposable
{
    private readonly HeadlessHost first = new();
    private readonly HeadlessHost second;
    private readonly GameObject inFirst;

    public HostOwnershipTests()
    {
        // The order matters: a new object joins the host that is current, and creating second
        // makes that one current.
        inFirst = new GameObject("in first");
        second = new HeadlessHost();
    }

    public void Dispose()
    {
        second.Dispose();
        first.Dispose();
    }

    private sealed class Runner : Behaviour
    {
        public int Steps;

        /// <summary>
        /// Never ends, so Steps equals the number of times the coroutine was advanced, counting the
        /// run up to its first yield.
        /// </summary>
        public IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void DestroyingAnObjectQueuesItInItsOwnHostWhileAnotherIsCurrent()
    {
        Assert.Same(second, GameHost.Current);

        // Destroy only queues the object; the queue is worked off when the owning host steps.
        EngineObject.Destroy(inFirst);
        second.Step();
        Assert.False(inFirst.IsDestroyed);

        first.Step();
        Assert.True(inFirst.IsDestroyed);
    }

    [Fact]
    public void ComponentsJoinTheSystemsOfTheirObjectsHost()
    {
        second.MakeCurrent();
        inFirst.Transform.Position = new Vector3(0f, 10f, 0f);
        var body = inFirst.AddComponent<Rigidbody>();
        inFirst.AddComponent<BoxCollider>();
        var runner = inFirst.AddComponent<Runner>();
        runner.StartCoroutine(runner.Count());

        second.RunFrames(30);
        Assert.Equal(10f, inFirst.Transform.Position.Y);
        // The single step is the part of Count that ran inside StartCoroutine, up to its first
        // yield. Thirty frames of second add nothing.
        Assert.Equal(1, runner.Steps);

        first.RunFrames(30);
        Assert.True(inFirst.Transform.Position.Y < 9f, $"the body should fall in its own host's world, at {inFirst.Transform.Position.Y}");
        Assert.True(body.Velocity.Y < 0f);
        // One step from StartCoroutine plus one for each of first's 30 frames.
        Assert.Equal(31, runner.Steps);
    }

    [Fact]
    public void AChildAndAClonePlacedUnderAnObjectBelongToThatObjectsHost()
    {
        var template = GameObject.CreateTemplate("template");
        template.AddComponent<Runner>();

        // second is current here, so only the parent can tie the child and the clone to first.
        var child = new GameObject("child", inFirst.Transform);
        var clone = EngineObject.Instantiate(template, inFirst.Transform);
        EngineObject.Destroy(child);
        EngineObject.Destroy(clone);
        second.Step();
        Assert.False(child.IsDestroyed || clone.IsDestroyed);

        first.Step();
        Assert.True(child.IsDestroyed && clone.IsDestroyed);
    }

    [Fact]
    public void AComponentNeverAddedToAnObjectSaysSoWhenItNeedsAHost()
    {
        var loose = new Runner();

        var e = Assert.Throws<InvalidOperationException>(() => loose.StartCoroutine(loose.Count()));
        Assert.Contains("not on a game object", e.Message);
        Assert.Contains("AddComponent", e.Message);
        // Calling Count only builds the iterator; its body waits for the first advance. Zero shows
        // that StartCoroutine refused before running any of it.
        Assert.Equal(0, loose.Steps);
    }

    [Fact]
    public void ATemplateMadeWithNoHostOnTheThreadSaysSoYetTakesAuthoredValuesAndClonesIntoAHost()
    {
        Exception? failure = null;
        GameObject? template = null;
        // The current host belongs to a thread, so a new thread has none. The expected exception
        // is caught there and carried out in a variable, because it could not reach the test by
        // itself.
        var thread = new Thread(() =>
        {
            template = GameObject.CreateTemplate("hostless");
            var light = template.AddComponent<Light>();
            light.Range = 7f;

            // Refused like on any object; with no host to log to it goes to the console instead of throwing.
            light.Range = -1f;
            failure = Record.Exception(() => template.Host);
        });
        thread.Start();
        // Both captured variables are written by the other thread and may be read only once it has
        // ended.
        thread.Join();

        Assert.NotNull(template);
        var e = Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("'hostless' is a template made with no game host", e.Message);

        // Cloned on a thread with a host, it joins that host like any object.
        first.MakeCurrent();
        var clone = EngineObject.Instantiate(template!);
        Assert.Same(first, clone.Host);
        var cloned = clone.GetComponent<Light>()!;
        Assert.True(cloned.IsActiveAndEnabled);
        // Still 7: the refused -1 left the template's value alone, and the clone took it over.
        Assert.Equal(7f, cloned.Range);
        Assert.Contains(cloned, Light.All.ToArray());
    }
}
