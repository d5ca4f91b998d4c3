using System.Collections;
using System.Numerics;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// A finger hint that taps at one or more places in turn: the owner fills the places, switches it on and asks
/// for a tap at a place, now or after a delay. Each tap plays the lead-in clips first, then the tap itself.
/// </summary>
public sealed class GuideAnimation : Behaviour
{
    public List<Transform> locationList = new();
    public Animation? guideAnimation;
    public List<string> prePlayAnimationNames = new();
    public float playAnimationTime;

    public int Index { get; set; }
    public bool GuideActive { get; set; }

    // A tap waiting for its delay, on the tweens' clock; a reset kills it, so a hint switched off stays hidden.
    private DelayedCallTween? _delayedCall;
    private Transform? _delayedPlace;
    private readonly Action _playDelayed;

    public GuideAnimation() => _playDelayed = PlayDelayed;

    // The finger's move to a place: from, to, its length (negative when none runs) and the time spent.
    private Vector3 _moveFrom, _moveTo;
    private float _moveTime = -1f, _moveT;

    private SceneObject? finger => guideAnimation?.sceneObject;

    public void OpenGuide()
    {
        if (finger is { } f && !f.activeInHierarchy) f.SetActive(true);
    }

    public void CloseGuide()
    {
        if (finger is { } f && f.activeInHierarchy) f.SetActive(false);
    }

    public void AddPrePlayAnimation(string ani)
    {
        if (guideAnimation?[ani] is not null) prePlayAnimationNames.Add(ani);
    }

    /// <summary>Shows the finger at a place and plays its lead-in clips and then the tap.</summary>
    public void PlayAnimation(Transform trans)
    {
        OpenGuide();
        if (finger is not { } f || guideAnimation is null) return;
        var at = trans.position;
        f.transform.position = new Vector3(at.X, at.Y, f.transform.position.Z);
        if (prePlayAnimationNames.Count == 0)
        {
            guideAnimation.Play();
            return;
        }
        // The lead-in clips one after another, then the tap.
        guideAnimation.Stop();
        foreach (var name in prePlayAnimationNames) guideAnimation.PlayQueued(name);
        if (guideAnimation.clip is { } tap) guideAnimation.PlayQueued(tap.name);
    }

    /// <summary>Taps at place <paramref name="targetIndex"/> and moves the current place by <paramref name="indexDelta"/>; nothing outside the list or while off.</summary>
    public void PlayGuide(int targetIndex, int indexDelta, float delayTime)
    {
        if (targetIndex < 0 || !GuideActive || targetIndex >= locationList.Count) return;
        var place = locationList[targetIndex];
        Index = Math.Clamp(Index + indexDelta, 0, locationList.Count - 1);
        if (delayTime != 0f)
        {
            CloseGuide();
            _delayedCall?.Kill();
            _delayedPlace = place;
            _delayedCall = Tweens.DelayedCall(delayTime, _playDelayed);
        }
        else
        {
            PlayAnimation(place);
        }
    }

    private void PlayDelayed()
    {
        var place = _delayedPlace;
        _delayedCall = null;
        _delayedPlace = null;
        if (place is not null && !place.IsDestroyed && !IsDestroyed) PlayAnimation(place);
    }

    public void PlayNextGuide(float delayTime) => PlayGuide(Index, 1, delayTime);

    public void PlayPreviousGuide(float delayTime) => PlayGuide(Index - 1, -1, delayTime);

    public void PlayFirstGuide(float delayTime) => PlayGuide(0, 0, delayTime);

    public void PlayLastGuide(float delayTime) => PlayGuide(locationList.Count - 1, 0, delayTime);

    public void PlaySelf()
    {
        if (GuideActive && finger is { } f) PlayAnimation(f.transform);
    }

    /// <summary>Moves the finger to a place over <paramref name="moveTime"/> seconds, easing in and out along a sine.</summary>
    public void MoveToDestination(Transform trans, float moveTime)
    {
        if (finger is not { } f) return;
        // Driven by this component rather than a tween: the loop moves the finger at every visit, for as long
        // as the hint shows, and a move made here costs nothing.
        _moveFrom = f.transform.position;
        _moveTo = trans.position;
        _moveTime = moveTime;
        _moveT = 0f;
        if (moveTime <= 0f) FinishMove(f);
    }

    private void FinishMove(SceneObject f)
    {
        f.transform.position = _moveTo;
        _moveTime = -1f;
    }

    private void StepMove()
    {
        if (_moveTime < 0f || finger is not { } f) return;
        _moveT += Time.deltaTime;
        if (_moveT >= _moveTime)
        {
            FinishMove(f);
            return;
        }
        f.transform.position = Vector3.Lerp(_moveFrom, _moveTo, Easing.Evaluate(Ease.InOutSine, _moveT / _moveTime));
    }

    /// <summary>Visits the places in turn for ever: a tap at each, a move between them; stopped by <see cref="ResetGuide"/>.</summary>
    public void PlayGuideInLoop(float moveTime, float delayTime)
    {
        if (!GuideActive) return;
        playAnimationTime = guideAnimation?.clip?.length ?? 0f;
        StartRoutine(PlayLoop(moveTime, delayTime));
    }

    private IEnumerator PlayLoop(float moveTime, float delayTime)
    {
        if (delayTime > 0) yield return new WaitSeconds(delayTime);
        // One wait of each length for the whole loop: a visit allocates nothing.
        var moving = new WaitSeconds(moveTime);
        var tapping = new WaitSeconds(playAnimationTime);
        bool first = true;
        while (locationList.Count > 0)
        {
            for (int i = 0; i < locationList.Count; i++)
            {
                var place = locationList[i];
                if (!first)
                {
                    guideAnimation?.Stop();
                    MoveToDestination(place, moveTime);
                    if (moveTime > 0) yield return moving;
                }
                first = false;
                if (place.IsDestroyed) continue;
                PlayAnimation(place);
                // A frame at least per visit, so that zero times cannot spin the frame.
                if (playAnimationTime > 0) yield return tapping;
                else yield return null;
            }
        }
    }

    public void ResetGuide()
    {
        StopAllRoutines();
        CancelDelayedPlay();
        // The move stops where it is, uncompleted.
        _moveTime = -1f;
        locationList.Clear();
        Index = 0;
        CloseGuide();
    }

    private void CancelDelayedPlay()
    {
        _delayedCall?.Kill();
        _delayedCall = null;
        _delayedPlace = null;
    }

    protected override void OnDestroy() => CancelDelayedPlay();

    protected override void OnUpdate() => StepMove();
}
