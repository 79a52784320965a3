using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;

/// <summary>The splash scene: locks portrait orientation and opens the scene "Start".</summary>
public class SplashController : Behaviour
{
    public const string NextSceneName = "Start";

    /// <summary>Alpha tween on the publisher's logo.</summary>
    public AlphaTween? tween_BRIGHTWELL;

    /// <summary>Alpha tween on the studio logo.</summary>
    public AlphaTween? tween_QUILL;

    public bool next_check;
    public bool isPlaySplashCI;
    public float process_delta2;

    protected override void Start()
    {
        Screen.Orientation = ScreenOrientation.Portrait;
        Screen.AutorotateToPortrait = false;
        Screen.AutorotateToPortraitUpsideDown = false;
        Screen.AutorotateToLandscapeLeft = false;
        Screen.AutorotateToLandscapeRight = false;
        SceneManager.LoadScene(NextSceneName);
    }

    protected override void Update()
    {
        if (!isPlaySplashCI || next_check) return;
        process_delta2 += Time.DeltaTime;
        if (process_delta2 < 5.0f) return;
        next_check = true;
        Thread.CurrentThread.CurrentCulture = new CultureInfo("ko-KR");
        SceneManager.LoadScene(NextSceneName);
    }

    /// <summary>The logo sequence: the studio logo fades in and out, then the publisher's.</summary>
    public IEnumerator Play_SplashCI()
    {
        isPlaySplashCI = true;
        tween_QUILL?.GameObject.SetActive(true);
        tween_BRIGHTWELL?.GameObject.SetActive(false);
        tween_QUILL?.PlayForward();
        yield return new WaitForSeconds(1.5f);
        tween_QUILL?.PlayReverse();
        yield return new WaitForSeconds(1.0f);
        tween_QUILL?.GameObject.SetActive(false);
        tween_BRIGHTWELL?.GameObject.SetActive(true);
        tween_BRIGHTWELL?.PlayForward();
        yield return new WaitForSeconds(1.5f);
        tween_BRIGHTWELL?.PlayReverse();
    }
}
