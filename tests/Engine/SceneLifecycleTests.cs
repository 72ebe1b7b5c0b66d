/*
 * Checks the order in which SceneManager and the frame loop call a component's lifecycle methods,
 * and what happens when a component throws or a scene name is unknown. Probe components write each
 * call they get into a list shared by the test, so one list shows the order across objects and
 * scenes. Each test registers its scenes inside an EngineScope, loads them, and steps frames
 * through the scope where it needs Start and Update.
 */
using Engine.Runtime;
using KorvaltAR.Tests.Support;

namespace KorvaltAR.Tests.Engine;

public sealed class SceneLifecycleTests
{
    private sealed class Probe(string name, List<string> calls) : Component
    {
        protected override void Awake() => calls.Add($"{name} Awake");

        protected override void OnEnable() => calls.Add($"{name} OnEnable");

        protected override void Start() => calls.Add($"{name} Start");

        protected override void Update() => calls.Add($"{name} Update");

        protected override void OnDisable() => calls.Add($"{name} OnDisable");

        protected override void OnDestroy() => calls.Add($"{name} OnDestroy");
    }

    [Fact]
    public void A_scene_comes_alive_in_order_and_goes_newest_first_disable_then_destroy()
    {
        using var scope = new EngineScope();
        var calls = new List<string>();
        SceneManager.Register("One", _ =>
        {
            // Adding the component doesn't wake it yet: the expected list has "built" before "a
            // Awake", so waking waits until the whole scene is built.
            new GameObject("a").AddComponent(new Probe("a", calls));
            var b = new GameObject("b");
            b.AddComponent(new Probe("b", calls));
            calls.Add("built");
        });
        SceneManager.Register("Two", _ => new GameObject("c").AddComponent(new Probe("c", calls)));

        SceneManager.LoadScene("One");
        scope.Frames(2);
        SceneManager.LoadScene("Two");

        // Start comes once, before the first Update, though two frames ran. The list stops at "c
        // OnEnable" because no frame follows the second load, so c has had no Start.
        Assert.Equal(
            ["built", "a Awake", "a OnEnable", "b Awake", "b OnEnable", "a Start", "b Start", "a Update", "b Update", "a Update", "b Update",
             "b OnDisable", "a OnDisable", "b OnDestroy", "a OnDestroy", "c Awake", "c OnEnable"],
            calls);
    }

    [Fact]
    public void Persistent_objects_survive_and_inactive_ones_wait()
    {
        using var scope = new EngineScope();
        var calls = new List<string>();
        SceneManager.Register("S", _ =>
        {
            var keep = new GameObject("keep");
            keep.AddComponent(new Probe("keep", calls));
            GameObject.DontDestroyOnLoad(keep);
            var later = new GameObject("later");
            later.SetActive(false);
            later.AddComponent(new Probe("later", calls));
        });

        SceneManager.LoadScene("S");
        SceneManager.LoadScene("S");
        scope.Frames();

        // The second load made another "keep" (a duplicate the app's own code would destroy); both live on.
        Assert.Equal(2, calls.Count(c => c == "keep Update"));
        Assert.DoesNotContain("later Awake", calls);
        Assert.DoesNotContain("keep OnDestroy", calls);
        // Single also proves that the first load's "later" went with its scene, since only "keep"
        // was marked to survive.
        var later = SceneManager.ActiveScene!.Objects.Single(o => o.Name == "later");
        later.SetActive(true);
        // Activation wakes the component at once, without a frame, and OnEnable is the last call
        // made.
        Assert.EndsWith("later OnEnable", calls[^1]);
    }

    [Fact]
    public void A_failing_component_doesnt_stop_the_others()
    {
        using var scope = new EngineScope();
        var calls = new List<string>();
        SceneManager.Register("S", _ =>
        {
            // The failing object is added first, so its exception comes before the good one's turn
            // to update.
            new GameObject("bad").AddComponent(new Failing());
            new GameObject("good").AddComponent(new Probe("good", calls));
        });

        SceneManager.LoadScene("S");
        scope.Frames();

        Assert.Contains("good Update", calls);
        Assert.Contains(scope.Log.Texts(LogLevel.Error), t => t.StartsWith("A frame step failed: InvalidOperationException: broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_keeps_the_current_one()
    {
        using var scope = new EngineScope();
        SceneManager.Register("S", _ => new GameObject("x"));
        SceneManager.LoadScene("S");

        // The load returns normally: the failure is only seen in the log, and S stays active.
        SceneManager.LoadScene("Nowhere");

        Assert.Equal("S", SceneManager.ActiveScene!.Name);
        Assert.True(scope.Log.Contains(LogLevel.Error, "Scene 'Nowhere' couldn't be loaded: no scene of that name"));
    }

    private sealed class Failing : Component
    {
        protected override void Update() => throw new InvalidOperationException("broken");
    }
}
