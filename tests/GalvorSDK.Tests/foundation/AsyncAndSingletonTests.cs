/*
 * Tests the one-shot AsyncRequest, in its roles as value holder, enumerator and bridge to and from
 * observables, and the three kinds of singleton: plain, component and asset-backed. Both classes
 * derive from EngineTest, which starts an engine before each test. Coroutines and observable
 * bridges make progress only when frames are stepped, so those tests act, step frames and then
 * assert.
 */
using System.Collections;
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine;
using GVCommon;

namespace GalvorSDK.Tests.Foundation;

public class AsyncRequestTests : GalvorSDK.Tests.Foundation.EngineTest
{
    [Fact]
    public void A_request_settles_once_either_way()
    {
        var r = new AsyncRequest<int>();
        Assert.Equal(AsyncRequest<int>.RequestState.Waiting, r.State);
        Assert.Equal("Value was not emitted", Assert.Throws<InvalidOperationException>(() => r.Value).Message);
        r.Success(5);
        // A second result is refused with an exception and changes nothing: the state and the
        // value 5 are still there two lines on.
        Assert.Equal("Cannot assign twice", Assert.Throws<InvalidOperationException>(() => r.Success(6)).Message);
        Assert.Equal("Cannot assign twice", Assert.Throws<InvalidOperationException>(() => r.Error(new TimeoutException())).Message);
        Assert.Equal((AsyncRequest<int>.RequestState.Success, 5), (r.State, r.Value));

        var failed = new AsyncRequest<int>();
        var boom = new TimeoutException("boom");
        failed.Error(boom);
        Assert.Same(boom, Assert.Throws<TimeoutException>(() => failed.Value));
        Assert.Throws<InvalidOperationException>(() => failed.Success(1));
        // MoveNext throws the stored error object itself, so a step sequence that waits on a
        // failed request meets the original exception.
        Assert.Same(boom, Assert.Throws<TimeoutException>(() => ((IEnumerator)failed).MoveNext()));
    }

    [Fact]
    public void As_an_enumerator_it_shows_the_value_once()
    {
        IEnumerator e = new AsyncRequest<object?>();
        // While the request is unsettled, MoveNext answers true with a null Current, which tells a
        // scheduler to come back in a later frame.
        Assert.True(e.MoveNext());
        Assert.Null(e.Current);
        // A settled request yields its value on the first MoveNext and ends on the second. Reset
        // is not supported, so it can be walked only once.
        IEnumerator done = AsyncRequest<int>.WithValue(5);
        Assert.True(done.MoveNext());
        Assert.Equal(5, done.Current);
        Assert.False(done.MoveNext());
        Assert.Throws<NotSupportedException>(done.Reset);
    }

    [Fact]
    public void A_step_sequence_waits_for_the_request_and_resumes()
    {
        var r = new AsyncRequest<int>();
        // Starts at -1, a value the request never gives, so it shows whether the routine has
        // passed its yield.
        var seen = -1;
        IEnumerator Routine()
        {
            yield return r;
            seen = r.Value;
        }
        var co = Dispatcher.StartCoroutine(Routine());
        // Three frames pass with the request unsettled, and the routine must still be parked at
        // its yield.
        EngineRuntime.StepFrames(3);
        Assert.Equal(-1, seen);
        r.Success(5);
        // Success alone does not run the routine; it resumes in a later frame, hence the stepping.
        Assert.True(EngineRuntime.StepUntil(() => co.IsFinished, 5));
        Assert.Equal(5, seen);
    }

    [Fact]
    public void FromObservable_takes_the_last_value_the_default_or_the_error()
    {
        var three = new[] { 1, 2, 3 }.ToObservable().ToAsyncRequest();
        // A sequence that ends without a value settles as success with the type's default, here
        // null, and not as an error.
        var empty = AsyncRequest<string?>.FromObservable(Observable.Empty<string?>());
        var boom = new InvalidDataException("x");
        var failing = Observable.Throw<int>(boom).ToAsyncRequest();
        var later = new Subject<int>();
        var pending = later.ToAsyncRequest();
        // Returned still waiting, also when the observable ended while it was subscribed to.
        Assert.All(new[] { three.State.ToString(), empty.State.ToString(), failing.State.ToString() }, s => Assert.Equal("Waiting", s));
        // Results of observables that have already ended arrive through later frames, so a caller
        // must not read Value straight after the conversion.
        EngineRuntime.StepFrames(2);
        Assert.Equal(3, three.Value);
        Assert.Null(empty.Value);
        Assert.Same(boom, Assert.Throws<InvalidDataException>(() => failing.Value));
        // The subject has not completed, so its request still waits after the frames that settled
        // the other three.
        Assert.Equal(AsyncRequest<int>.RequestState.Waiting, pending.State);
        later.OnNext(8);
        later.OnCompleted();
        Assert.True(EngineRuntime.StepUntil(() => pending.State != AsyncRequest<int>.RequestState.Waiting, 3));
        Assert.Equal(8, pending.Value);
    }

    [Fact]
    public void ToObservable_emits_the_value_and_completes_or_fails()
    {
        var got = new List<string>();
        AsyncRequest<string>.WithValue("x").ToObservable().Subscribe(v => got.Add(v), e => got.Add("error"), () => got.Add("done"));
        var r = new AsyncRequest<string>();
        // Subscribed before the request settles: nothing arrives during the next three frames, and
        // the later error arrives without a "done2" after it.
        r.ToObservable().Subscribe(v => got.Add(v), e => got.Add("error:" + e.Message), () => got.Add("done2"));
        EngineRuntime.StepFrames(3);
        Assert.Equal(new[] { "x", "done" }, got);
        r.Error(new InvalidOperationException("nope"));
        EngineRuntime.StepFrames(2);
        Assert.Equal(new[] { "x", "done", "error:nope" }, got);
    }
}

/// <summary>
/// Covers how each kind of singleton is created, replaced and looked up. The nested types are the
/// smallest subjects for that: two singletons, one class without the asset attribute and one with
/// it.
/// </summary>
public class SingletonTests : GalvorSDK.Tests.Foundation.EngineTest
{
    public class Counter : TSingleton<Counter>
    {
        public int N;
    }

    public class Widget : TSingletonBehaviour<Widget>
    {
    }

    public class NoAttribute
    {
    }

    /// <summary>
    /// The first argument is the path of the asset below the resource root, without the .json
    /// ending that the test's file has.
    /// </summary>
    [SingletonAsset("GalvorSDK/TestSetup", false, "")]
    public class TestSetup
    {
        public string? name;
    }

    [Fact]
    public void Clear_replaces_the_plain_singleton()
    {
        var first = Counter.Instance;
        first.N = 3;
        // Clear drops the instance instead of resetting it: the next Instance is a different
        // object with N back at 0, while the old reference stays usable.
        first.Clear();
        Assert.NotSame(first, Counter.Instance);
        Assert.Equal(0, Counter.Instance.N);
    }

    [Fact]
    public void The_component_singleton_makes_one_object_named_after_its_type()
    {
        var a = Widget.Instance;
        var b = Widget.Instance;
        Assert.Same(a, b);
        Assert.True(Widget.IsCreated);
        Assert.Equal("Widget", a.GameObject.Name);
        Assert.Single(GameObject.FindObjectsOfType<Widget>());
        // The object lives in the engine's persistent scene, so loading another scene does not
        // take it away.
        Assert.Equal("DontDestroyOnLoad", a.GameObject.Scene.Name);
        // After an engine restart the old component is gone and a new one is made.
        EngineRuntime.StartHeadless();
        Assert.NotSame(a, Widget.Instance);
    }

    [Fact]
    public void Setup_assets_are_found_by_their_attribute()
    {
        Assert.Equal($"SingletonAssetAttribute was not found for {typeof(NoAttribute).FullName}",
            Assert.Throws<InvalidOperationException>(SingletonAsset<NoAttribute>.GetAttribute).Message);
        // The directory does not depend on the file name: "X" has no folder part and still gives
        // the same path.
        Assert.Equal("Assets/Resources/GalvorSDK", new SingletonAssetAttribute("X", false, "").Directory);
        Assert.Equal("GalvorSDK/TestSetup", SingletonAsset<TestSetup>.GetAttribute().FileName);

        // Resources.Root is static, so the finally block clears it; otherwise it would go on
        // naming a folder that Dispose deletes.
        try
        {
            Resources.Root = TempDir;
            // The first lookup fails because the file does not exist yet. The same call succeeds
            // once it is written, so a failure is not remembered.
            Assert.Equal($"Lua Setup of type {typeof(TestSetup).FullName} file was not found",
                Assert.Throws<FileNotFoundException>(SingletonAsset<TestSetup>.Get).Message);
            Directory.CreateDirectory(Path.Combine(TempDir, "GalvorSDK"));
            File.WriteAllText(Path.Combine(TempDir, "GalvorSDK", "TestSetup.json"), "{\"name\":\"setup\"}");
            Assert.Equal("setup", SingletonAsset<TestSetup>.Get().name);
        }
        finally { Resources.Root = null!; }
    }
}
