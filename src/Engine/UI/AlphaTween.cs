namespace Engine.UI;

/// <summary>
/// Tweens the alpha of the <see cref="CanvasGroup"/> on its object (or, without one, of the
/// graphic's colour) from <see cref="From"/> to <see cref="To"/> over <see cref="Duration"/> seconds.
/// <see cref="PlayForward"/> runs towards <see cref="To"/>, <see cref="PlayReverse"/> back towards
/// <see cref="From"/>, each from the current point; <see cref="OnFinished"/> is raised when an end is
/// reached. Unscaled time by default. <see cref="PlayOnEnable"/> plays forward from the start
/// whenever the object becomes active.
/// </summary>
public sealed class AlphaTween : Behaviour
{
    private float _factor;
    private int _direction;

    public float From { get; set; }

    public float To { get; set; } = 1f;

    public float Duration { get; set; } = 1f;

    /// <summary>Seconds to wait after a play call before the value moves.</summary>
    public float Delay { get; set; }

    public bool IgnoreTimeScale { get; set; } = true;

    public bool PlayOnEnable { get; set; }

    /// <summary>Maps the linear progress 0..1 to the eased one; linear when null.</summary>
    public Func<float, float>? Easing { get; set; }

    public UIEvent OnFinished { get; set; } = new();

    private float _delayLeft;

    /// <summary>Progress from 0 (at <see cref="From"/>) to 1 (at <see cref="To"/>).</summary>
    public float Factor => _factor;

    public bool IsPlaying => _direction != 0;

    /// <summary>The alpha at the current progress.</summary>
    public float Value
    {
        get
        {
            var k = Easing?.Invoke(_factor) ?? _factor;
            return From + (To - From) * k;
        }
    }

    /// <summary>Adds a tween to <paramref name="target"/>'s object and starts it forward.</summary>
    public static AlphaTween Start(Component target, float from, float to, float duration, bool ignoreTimeScale = true, Action? onFinished = null)
    {
        var tween = target.GameObject.AddComponent<AlphaTween>();
        tween.From = from;
        tween.To = to;
        tween.Duration = duration;
        tween.IgnoreTimeScale = ignoreTimeScale;
        if (onFinished != null) tween.OnFinished.AddListener(onFinished);
        tween.ResetToBeginning();
        tween.PlayForward();
        return tween;
    }

    public void PlayForward() => Play(1);

    public void PlayReverse() => Play(-1);

    /// <summary>Stops and puts the value back at <see cref="From"/>.</summary>
    public void ResetToBeginning()
    {
        _direction = 0;
        _factor = 0;
        Apply();
    }

    /// <summary>Stops and puts the value at <see cref="To"/>.</summary>
    public void ResetToEnd()
    {
        _direction = 0;
        _factor = 1;
        Apply();
    }

    public void Stop() => _direction = 0;

    private void Play(int direction)
    {
        _direction = direction;
        _delayLeft = Delay;
        Apply();
    }

    protected override void OnEnable()
    {
        if (!PlayOnEnable) return;
        ResetToBeginning();
        PlayForward();
    }

    protected override void Update()
    {
        if (_direction == 0) return;
        var dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        var step = Duration <= 0 ? 1f : dt / Duration;
        _factor = Math.Clamp(_factor + step * _direction, 0f, 1f);
        Apply();
        if ((_direction > 0 && _factor >= 1) || (_direction < 0 && _factor <= 0))
        {
            _direction = 0;
            OnFinished.Invoke();
        }
    }

    private void Apply()
    {
        var v = Value;
        if (GameObject.GetComponent<CanvasGroup>() is { } group) group.Alpha = v;
        else if (GameObject.GetComponent<Graphic>() is { } g) g.Color = g.Color.WithAlpha(Math.Clamp(v, 0f, 1f));
    }

    internal override Component CloneForInstantiate()
    {
        var t = (AlphaTween)base.CloneForInstantiate();
        t.OnFinished = OnFinished.Copy();
        return t;
    }
}
