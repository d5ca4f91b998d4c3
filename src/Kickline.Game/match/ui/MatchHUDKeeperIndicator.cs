using System.Numerics;
using EngineMessage;
using Kickline.Platform;

namespace Kickline.Game;

/// <summary>
/// When the goalkeeper has the ball, marks the ten outfield players of the user's side over their heads, so
/// that the user sees whom the keeper may reach.
/// </summary>
public sealed class GoalKeeperTouchIndicate : EventListenerBehaviour
{
    /// <summary>Markers shown, one per outfield player.</summary>
    public const int Markers = 10;

    /// <summary>The marker template, hidden when created; copies go under its parent.</summary>
    public SceneObject? indicatePrefab;

    /// <summary>Added to a player's position before it is projected.</summary>
    public Vector3 showOffset = new(0f, 2f, 0f);

    /// <summary>The ten markers, made on first use.</summary>
    public readonly List<RectTransform> indicateCollection = new(Markers);

    /// <summary>The markers follow the players each frame.</summary>
    public bool updateIndicate;

    protected override void OnCreate()
    {
        if (EngineObject.IsAlive(indicatePrefab)) indicatePrefab!.SetActive(false);
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleStart, 100)]
    public void CheckIndicate(MessageTouchBallStart message)
    {
        if (message is null || message.PlayerIndex != 0 || !EngineObject.IsAlive(indicatePrefab)) return;
        while (indicateCollection.Count < Markers)
            indicateCollection.Add(ObjectCloner.Instantiate(indicatePrefab!, indicatePrefab!.transform.parent).Rect());
        for (int i = 0; i < indicateCollection.Count; i++) indicateCollection[i].sceneObject.SetActive(true);
        updateIndicate = true;
        Place();
    }

    [Listen(TouchBallHandler.TouchBallHandlerEvent.TouchBallHandleEnd)]
    public void IndicateHide() => Hide();

    [Listen(EMatchEvent.PreResetEngineLevel)]
    public void OnNeedReset() => Hide();

    private void Hide()
    {
        updateIndicate = false;
        for (int i = 0; i < indicateCollection.Count; i++)
            if (EngineObject.IsAlive(indicateCollection[i])) indicateCollection[i].sceneObject.SetActive(false);
    }

    protected override void OnLateUpdate()
    {
        if (updateIndicate) Place();
    }

    // Marker i stands over left-team player i + 1.
    private void Place()
    {
        for (int i = 0; i < indicateCollection.Count; i++)
        {
            var marker = indicateCollection[i];
            Vector2 at = Vector2.Zero;
            bool shown = MatchCameraSubjects.TryGetLeftPlayer(i + 1, out var player) && GameUI.WorldToCanvas(player + showOffset, out at);
            if (shown) marker.anchoredPosition = at;
            if (marker.sceneObject.activeSelf != shown) marker.sceneObject.SetActive(shown);
        }
    }
}
