using System.Collections;
using Engine;

/// <summary>A wait in real time: runs on while the time scale is 0 or the game is paused.</summary>
public class ExternalDeltaTime : IEnumerator
{
    private float startTime;
    private readonly float sec;

    public ExternalDeltaTime(float sec)
    {
        this.sec = sec;
        startTime = Now;
    }

    private static float Now => (float)Time.RealtimeSinceStartup;

    public float deltaTime => Now - startTime;

    public float GetDeltaTime() => deltaTime;

    public object Current => this;

    /// <summary>True (keep waiting) while the wait is not over.</summary>
    public bool MoveNext() => sec >= deltaTime;

    public void Reset() => startTime = Now;

    /// <summary>Starts a real-time wait as a step sequence on the component.</summary>
    public static Coroutine WaitForGlobalSeconds(Behaviour component, float seconds)
    {
        ArgumentNullException.ThrowIfNull(component);
        return component.StartCoroutine(Run(new ExternalDeltaTime(seconds)));
    }

    // The wait hands itself out as its current value; the engine would take that for a nested
    // sequence, so it is stepped here one frame at a time instead.
    private static IEnumerator Run(ExternalDeltaTime wait)
    {
        while (wait.MoveNext()) yield return null;
    }
}

/// <summary>Marker component for the web view's scene object.</summary>
public class WebViewObject : Behaviour
{
}
