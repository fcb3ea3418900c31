using Isleherd.Engine;
using ZelkGames;

/// <summary>A shepherd's talking bubble: now and then, while he sits on a chair in the line, he has a word with his neighbours.</summary>
public sealed class CowManParticleController : Component
{
    public GameObject? talkingBubble;
    private CowmanController? _cowman;

    protected override void Start() => StartTask(Talk(), "shepherd talking bubble");

    private IEnumerator<Wait?> Talk()
    {
        _cowman = GetComponent<CowmanController>();
        talkingBubble?.SetActive(false);
        while (true)
        {
            if (_cowman?.anim is { sittingOnChair: true })
            {
                talkingBubble?.SetActive(true);
                var shown = Time.TimeAsDouble + Random.Range(1f, 2f);
                while (Time.TimeAsDouble < shown) yield return Wait.NextFrame;
                talkingBubble?.SetActive(false);
            }
            // Random lengths counted here: no new wait object each time.
            var quiet = Time.TimeAsDouble + Random.Range(1f, 5f);
            while (Time.TimeAsDouble < quiet) yield return Wait.NextFrame;
        }
    }
}
