/*
 * Checks the message bus: PostMessage queues a message for the registered game objects, and a
 * later frame step calls the handler on them by its method name. Tests therefore register, post,
 * step the host and then look at what a Listener recorded. Several look at the bus's own queue,
 * observer table and lock to pin what happens between post and delivery. The rest covers destroyed
 * receivers, failing handlers, posts from inside a handler and scene changes. A last test checks
 * that a Translator fills the text component beside it.
 */
using Dashblade.Core;
using Dashblade.Engine;

namespace Dashblade.Game.Tests.Core;

/// <summary>
/// Records what arrives as text, so one comparison checks handler, value and order. The bus finds
/// the handlers by name, so renaming one also breaks registrations written as plain strings, such
/// as "Other".
/// </summary>
public class Listener : Component
{
    public readonly List<string> got = new();
    /// <summary>
    /// Lets a test run code in the middle of a delivery; OnInputReceived alone calls it.
    /// </summary>
    public Action? onReceive;
    public void OnInputReceived(int inputSide) { got.Add($"input {inputSide}"); onReceive?.Invoke(); }
    public void Other(int value) => got.Add($"other {value}");
    public void Boom(int value) => throw new InvalidOperationException("handler failed");
}

public class ObserverCenterTests
{
    /// <summary>
    /// The instance is static and would otherwise still be the bus of an earlier test. It is
    /// cleared after the new host exists, so GetInstance makes a bus that lives in this host.
    /// </summary>
    static (HeadlessHost host, ObserverCenter bus) Start()
    {
        var host = new HeadlessHost();
        ObserverCenter.instance = null;
        return (host, ObserverCenter.GetInstance());
    }

    [Fact]
    public void PostWithoutRegistrationsQueuesAndLogsNothing()
    {
        var (host, bus) = Start();
        using var cap = Log.Capture();
        bus.PostMessage("OnInput", 1);
        // With nobody registered the message is dropped at the post, so it can't reach an observer
        // that registers later in the frame.
        Assert.Empty(bus.notifications);
        host.Step();
        Assert.Empty(cap.all);
    }

    [Fact]
    public void LastHandlerNameWinsAndOnePostGivesOneDelivery()
    {
        var (host, bus) = Start();
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        // The table maps a message and a game object to one handler name. The second registration
        // replaces the first instead of adding to it, so Other isn't called.
        bus.AddObserver("OnInput", nameof(Listener.Other), go);
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        bus.PostMessage("OnInput", -1);
        host.Step();
        Assert.Equal(new[] { "input -1" }, l.got);
    }

    [Fact]
    public void TwoKeysOneRemoverAndDestructionUnregistersBoth()
    {
        var (host, bus) = Start();
        var go = new GameObject("run");
        go.AddComponent<Listener>();
        bus.AddObserver("OnEnemyKilled", "Other", go);
        bus.AddObserver("OnPlayerKilled", "Other", go);
        // The first registration adds an ObserverRemover to the receiver and the second reuses it.
        // That one component must clear both messages when the object goes. The table keeps its
        // keys with empty lists, which is why the lookups below don't throw.
        Assert.Single(go.GetComponents<ObserverRemover>());
        GameObject.Destroy(go);
        host.Step();
        Assert.Empty(bus.observers["OnEnemyKilled"]);
        Assert.Empty(bus.observers["OnPlayerKilled"]);
    }

    [Fact]
    public void PostsOfOneFrameArriveInOrderInItsLateStep()
    {
        var (host, bus) = Start();
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        bus.PostMessage("OnInput", 1);
        bus.PostMessage("OnInput", -1);
        // A post only queues; nothing reaches the listener until the host steps.
        Assert.Empty(l.got);
        host.Step();
        Assert.Equal(new[] { "input 1", "input -1" }, l.got);
        Assert.Empty(bus.notifications);
    }

    [Fact]
    public void ReceiverDestroyedBeforeDeliveryGetsNothingSilently()
    {
        var (host, bus) = Start();
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        using var cap = Log.Capture();
        // The message is queued while the receiver still lives, so delivery itself has to notice
        // the destruction, and it must do so without logging.
        bus.PostMessage("OnInput", 1);
        GameObject.Destroy(go);
        host.Step();
        Assert.Empty(l.got);
        Assert.Empty(cap.all);
    }

    [Fact]
    public void ReceiverWithoutTheHandlerIsSkippedAndOthersStillGetTheirs()
    {
        var (host, bus) = Start();
        // This object has no Listener and is registered first, so skipping it must not end the
        // round before the second receiver.
        var mute = new GameObject("mute");
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), mute);
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        using var cap = Log.Capture();
        bus.PostMessage("OnInput", 1);
        host.Step();
        Assert.Equal(new[] { "input 1" }, l.got);
        Assert.Empty(cap.errors);
    }

    [Fact]
    public void ListedButDestroyedReceiverIsLoggedAtPost()
    {
        var (host, bus) = Start();
        var go = new GameObject("ghost");
        // Writing into the table directly leaves out the ObserverRemover that AddObserver
        // attaches, so the entry outlives its object. No step runs before the post, so the object
        // must count as null as soon as Destroy is called.
        bus.observers["OnInput"] = new Dictionary<GameObject, string> { [go] = "OnInputReceived" };
        GameObject.Destroy(go);
        using var cap = Log.Capture();
        bus.PostMessage("OnInput", 1);
        Assert.Contains("OnInput has a null object", cap.texts);
    }

    [Fact]
    public void FailingHandlerIsLoggedAndTheRestIsDeliveredOnce()
    {
        var (host, bus) = Start();
        var bad = new GameObject("bad");
        bad.AddComponent<Listener>();
        var go = new GameObject("good");
        var l = go.AddComponent<Listener>();
        bus.AddObserver("OnInput", nameof(Listener.Boom), bad);
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        using var cap = Log.Capture();
        bus.PostMessage("OnInput", 1);
        // The failing receiver is registered first, so the good one is reached only if the
        // exception is caught. The second step would show a double delivery if the failure left
        // the message in the queue.
        host.Step(2);
        Assert.Equal(new[] { "input 1" }, l.got);
        Assert.Contains(cap.errors, e => e.Contains("handler failed"));
    }

    [Fact]
    public void APayloadOfTheWrongTypeIsLoggedWithItsMessageAndTheFramesOtherMessagesStillCome()
    {
        var (host, bus) = Start();
        var go = new GameObject("listener");
        var l = go.AddComponent<Listener>();
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        bus.AddObserver("OnEnemyKilled", nameof(Listener.Other), go);
        using var cap = Log.Capture();
        // The handler takes an int, so a string can't be passed to it. The log must name the
        // handler and the type it was given, and the message queued behind it must still arrive.
        bus.PostMessage("OnInput", "left");
        bus.PostMessage("OnEnemyKilled", 7);
        host.Step(2);
        Assert.Equal(new[] { "other 7" }, l.got);
        Assert.Contains(cap.errors, e => e.Contains("OnInputReceived") && e.Contains("String"));
    }

    [Fact]
    public void PostFromAHandlerIsNeitherLostNorDisturbsThePass()
    {
        var (host, bus) = Start();
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        var reposted = false;
        // The flag stops the second delivery from posting again, which would otherwise go on for
        // as long as the host steps. A message posted during delivery waits for the next frame, so
        // the first step yields "input 1" alone.
        l.onReceive = () =>
        {
            if (reposted) return;
            reposted = true;
            bus.PostMessage("OnInput", -1);
        };
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        bus.PostMessage("OnInput", 1);
        host.Step();
        Assert.Equal(new[] { "input 1" }, l.got);
        host.Step();
        Assert.Equal(new[] { "input 1", "input -1" }, l.got);
    }

    [Fact]
    public void DeliveryWaitsWhileAnotherThreadHoldsTheLock()
    {
        var (host, bus) = Start();
        var go = new GameObject("fighter");
        var l = go.AddComponent<Listener>();
        bus.AddObserver("OnInput", nameof(Listener.OnInputReceived), go);
        bus.PostMessage("OnInput", 1);
        // A second thread is needed because a C# lock lets its own thread in again. Waiting for
        // held makes sure the lock is taken before the step. The step must not block on it, since
        // release is set afterwards and the test would hang. The message stays queued, and Join
        // makes sure the lock is free before the step that delivers it.
        using (var held = new ManualResetEventSlim())
        using (var release = new ManualResetEventSlim())
        {
            var t = new Thread(() => { lock (bus.lockObj) { held.Set(); release.Wait(); } });
            t.Start();
            held.Wait();
            host.Step();
            Assert.Empty(l.got);
            Assert.Single(bus.notifications);
            release.Set();
            t.Join();
        }
        host.Step();
        Assert.Equal(new[] { "input 1" }, l.got);
    }

    [Fact]
    public void DestroyingAReceiverAfterTheBusIsGoneMakesNoNewBus()
    {
        var (host, bus) = Start();
        var go = new GameObject("fighter");
        bus.AddObserver("OnInput", "OnInputReceived", go);
        // The bus goes first, so the receiver's clean-up finds none. If it asked for one through
        // GetInstance, a new ObserverCenter object would appear and Find would return it.
        GameObject.Destroy(bus.gameObject);
        host.Step();
        GameObject.Destroy(go);
        host.Step();
        Assert.Null(GameObject.Find("ObserverCenter"));
    }

    [Fact]
    public void BusSurvivesSceneLoadsWithItsRegistrations()
    {
        var (host, bus) = Start();
        SceneManager.SetBuildList(new[] { new SceneDefinition("A", () => { }), new SceneDefinition("B", () => { }) });
        SceneManager.LoadImmediately(0);
        var keeper = new GameObject("keeper");
        // The receiver must survive the load too, or its own destruction would remove the
        // registration that is checked at the end.
        EngineObject.DontDestroyOnLoad(keeper);
        bus.AddObserver("OnInput", "OnInputReceived", keeper);
        SceneManager.LoadScene(1);
        host.Step();
        Assert.True(bus.IsAlive());
        Assert.Same(bus, ObserverCenter.GetInstance());
        Assert.True(bus.observers["OnInput"].ContainsKey(keeper));
    }
}

public class TranslatorComponentTests
{
    [Fact]
    public void ATranslatorBesideASceneTextTranslatesIt()
    {
        Dashblade.Game.Tests.Data.ProfileFixture.Start();
        var go = new GameObject("Label");
        var text = go.AddComponent<Text>(t => t.text = "play");
        go.AddComponent<Translator>(t =>
        {
            t.translateText = true;
            t.id = "play";
        });
        // The fixture's host isn't kept here, so the frame is run through World. It replaces the
        // initial "play" with the translated "Play".
        World.RunFrame(1f / 60f);
        Assert.Equal("Play", text.text);
    }
}
