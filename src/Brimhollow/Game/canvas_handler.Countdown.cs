using System.Numerics;
using Brimhollow.Platform;

namespace Brimhollow;

public sealed partial class canvas_handler
{
    // ---- mission countdown ---------------------------------------------------------------------

    /// <summary>Why a timed mission fails when its countdown reaches zero.</summary>
    public const string TimeUpReason = "time ran out";

    public bool levelStart;
    public float seconds, minutes;
    public UiText? _text;
    public UiText? _countertext;
    public SceneObject? TimerImage, Counter;

    /// <summary>Where the clock stands beside the counter, reference pixels right of the top middle (the counter mirrors it).</summary>
    public const float ClockBesideCounter = -80f;
    private bool? _clockCentred;

    /// <summary>Alone, the clock stands in the middle of the top edge; beside a counter, the pair is centred.</summary>
    private void CentreClock(bool alone)
    {
        if (_clockCentred == alone) return;
        _clockCentred = alone;
        float x = alone ? 0f : ClockBesideCounter;
        foreach (var o in new[] { TimerImage, _text?.SceneObject })
            if (o?.GetComponent<UiRect>() is { } r)
                r.Place(r.AnchorMin, new Vector2(x, (r.OffsetMin.Y + r.OffsetMax.Y) * 0.5f), r.OffsetMax - r.OffsetMin);
    }

    /// <summary>One step of the mission countdown, every frame.</summary>
    public void TimeDown()
    {
        if (!levelStart)
        {
            seconds = 0f;
            minutes = 3f;
            return;
        }
        if (Respawning) return;
        SetActive(TimerImage, true);
        SetActive(_text?.SceneObject, true);
        bool counterMission = IsShown(MissionAt(1)) || IsShown(MissionAt(2)) || IsShown(MissionAt(5))
                              || IsShown(MissionAt(7)) || IsShown(MissionAt(10)) || IsShown(MissionAt(11));
        SetActive(Counter, counterMission);
        SetActive(_countertext?.SceneObject, counterMission);
        CentreClock(!counterMission);

        if (seconds <= 0f)
        {
            seconds = 59f;
            if (minutes >= 1f) minutes -= 1f;
            else
            {
                seconds = 0f;
                minutes = 0f;
                _countdownLabel.ShowTimeUp(_text);
            }
        }
        else
        {
            seconds -= Clock.DeltaTime;
            _countdownLabel.Show(_text, minutes, seconds);
        }

        if (minutes <= 0f && seconds <= 0f)
        {
            MissionDecided(MissionOutcome.TimeUp);
            SetActive(MissionFailedPanel, true);
            Run.Decide(MissionResult.Failed, TimeUpReason);
        }
    }
}
