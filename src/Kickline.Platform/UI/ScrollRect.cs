/*
 * Moves a content rectangle inside a view in response to drags, the wheel and code that sets a
 * normalized position. Pointer handlers place the content at once through
 * SetContentAnchoredPosition; OnLateUpdate samples velocity during a drag, glides or springs the
 * content otherwise, then raises the change event. Both rely on _viewBounds and _contentBounds,
 * two boxes in the view's own space, so UpdateBounds has to run before CalculateOffset or
 * NormalizedOnAxis reads them. CalculateOffset turns the boxes into the push-back that clamping,
 * elastic resistance and spring-back share.
 */
using System.Numerics;

namespace Kickline.Platform;

/// <summary>
/// A view that scrolls its content by dragging: the content follows the pointer, springs back
/// (elastic), stops at the edges (clamped) or goes anywhere (unrestricted), and glides on with
/// inertia after release. Its position-changed event fires after the late hooks whenever the content moved.
/// </summary>
[ExecutionOrder(1000)]
public class ScrollRect : UIBehaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public sealed class ScrollRectEvent : EngineEvent<Vector2> { }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time handed to SmoothDamp for the spring-back, so a larger value returns more
    /// slowly.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the speed left after one second of gliding: at 0.135, a speed of 1000 falls to
    /// 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public ScrollRectEvent onValueChanged = new();

    /// <summary>
    /// In anchored-position units per second; OnLateUpdate samples it during a drag and uses it up
    /// afterwards.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by OnScroll and cleared at the end of OnLateUpdate, so it softens the spring just for
    /// the update that follows a wheel step.
    /// </summary>
    private bool _scrolling;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    /// <summary>
    /// False until the first update with content, which makes that update raise the event even if
    /// nothing moved.
    /// </summary>
    private bool _hasPrev;
    private Bounds2 _viewBounds;
    private Bounds2 _contentBounds;
    /// <summary>
    /// Scratch space shared by all instances: UpdateBounds fills and reads it in one go, and
    /// nothing may rely on it between calls.
    /// </summary>
    private static readonly Vector3[] _corners = new Vector3[4];

    private struct Bounds2
    {
        public Vector2 min, max;
        public readonly Vector2 size => max - min;
    }

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool isDragging => _dragging;

    public RectTransform viewRect => viewport ?? rectTransform;

    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // A press halts the glide here, before any drag has begun.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left || !IsActive() || content is null) return;
        UpdateBounds();
        // From where the finger went down, so that the content stays under it past the drag threshold too.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, null, out _pointerStartLocal)) return;
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        // The velocity is kept, since the glide in OnLateUpdate starts from it.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != InputButton.Left || !IsActive() || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, null, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than the last event, so resistance applied
        // earlier does not accumulate.
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // The offset has already put the content back on the edge; subtracting the damped
            // part, which has the same sign, lets it overshoot by that much.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive() || content is null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        delta.Y *= -1;
        // A view that scrolls along one axis also accepts wheel movement along the other when that
        // is the larger.
        if (vertical && !horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
        if (horizontal && !vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
        var position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        _scrolling = true;
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Damps an overshoot so that it approaches the view's size but does not reach it: 100 past the
    /// edge of a 550 view gives (1 - 1/1.1) * 550 = 50.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var current = content.anchoredPosition;
        // A locked axis keeps its current coordinate, whatever the caller worked out for it.
        if (!horizontal) position.X = current.X;
        if (!vertical) position.Y = current.Y;
        if (position != current)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected override void OnLateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // A zero time step would divide by zero below; the change check further down still runs.
        if (dt > 0)
        {
            if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero))
            {
                var position = content.anchoredPosition;
                position.X = Settle(position.X, offset.X, ref _velocity.X, dt);
                position.Y = Settle(position.Y, offset.Y, ref _velocity.Y, dt);
                if (movementType == MovementType.Clamped)
                    position += CalculateOffset(position - content.anchoredPosition);
                SetContentAnchoredPosition(position);
            }
            if (_dragging && inertia)
            {
                var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
                // Blends towards the latest speed to even out jerky pointer input; a step of 0.1 s
                // or more takes the new speed outright.
                _velocity = Vector2.Lerp(_velocity, newVelocity, MathX.Clamp01(dt * 10));
            }
        }
        var now = content.anchoredPosition;
        if (!_hasPrev || now != _prevPosition)
        {
            // Stored before the event, so a listener that moves the content causes another event
            // on the next update.
            _prevPosition = now;
            _hasPrev = true;
            onValueChanged.Invoke(normalizedPosition);
        }
        _scrolling = false;
    }

    private float Settle(float position, float offset, ref float speed, float dt)
    {
        // Out-of-bounds elastic content springs back even with inertia off; the speed carries over
        // between updates through the ref.
        if (movementType == MovementType.Elastic && offset != 0)
        {
            float smooth = _scrolling ? elasticity * 3f : elasticity;
            position = MathX.SmoothDamp(position, position + offset, ref speed, smooth, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            return position;
        }
        if (inertia)
        {
            // Raising to the power of dt makes the decay independent of the frame rate.
            speed *= MathF.Pow(decelerationRate, dt);
            if (MathF.Abs(speed) < 1) speed = 0;
            return position + speed * dt;
        }
        speed = 0;
        return position;
    }

    public Vector2 normalizedPosition
    {
        get
        {
            UpdateBounds();
            return new Vector2(NormalizedOnAxis(0), NormalizedOnAxis(1));
        }
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(0);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            return NormalizedOnAxis(1);
        }
        set => SetNormalizedPosition(value, 1);
    }

    private static float On(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    // From the bounds as last updated.
    private float NormalizedOnAxis(int axis)
    {
        float viewMin = On(_viewBounds.min, axis), contentMin = On(_contentBounds.min, axis);
        float hidden = On(_contentBounds.size, axis) - On(_viewBounds.size, axis);
        // Nothing is hidden, so there is no range to divide by and the answer is one end or the
        // other.
        if (hidden <= 0) return viewMin > contentMin ? 1 : 0;
        // 0 is the left or bottom edge, 1 the right or top: view 0..100 and content -50..250 give
        // 50 / 200 = 0.25.
        return (viewMin - contentMin) / hidden;
    }

    /// <summary>
    /// Shifts the content so that its lower edge lies value * hidden below the view's. The value is
    /// not clamped, the axis locks are not consulted, and the event waits for the next
    /// OnLateUpdate.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = On(_contentBounds.size, axis) - On(_viewBounds.size, axis);
        float boundsMin = On(_viewBounds.min, axis) - value * hidden;
        var lp = content.localPosition;
        if (axis == 0)
        {
            lp.X += boundsMin - _contentBounds.min.X;
            _velocity.X = 0;
        }
        else
        {
            lp.Y += boundsMin - _contentBounds.min.Y;
            _velocity.Y = 0;
        }
        content.localPosition = lp;
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        var view = viewRect;
        var r = view.rect;
        _viewBounds = new Bounds2 { min = r.min, max = r.max };
        if (content is null) return;
        content.GetWorldCorners(_corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var l = view.transform.InverseTransformPoint(_corners[i]);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        // Content smaller than the view is treated as the view's size, placed by the content's pivot.
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = content.pivot;
        var excess = _viewBounds.size - size;
        // With pivot 0, content -50..-10 in a view -50..50 has an excess of 60: the centre moves
        // from -30 to 0 and the box becomes -50..50, so content resting on its pivot's side needs
        // no push-back.
        if (excess.X > 0)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.size.X;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.size.Y;
        }
        _contentBounds = new Bounds2 { min = center - size * 0.5f, max = center + size * 0.5f };
    }

    /// <summary>How far the content, moved by delta, must be pushed back to stay within the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.min;
        var max = _contentBounds.max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // View 0..100 and content -20..180 moved by 30 give 10..210, a gap of 10 on the left,
            // so the offset is -10.
            if (min.X > _viewBounds.min.X) offset.X = _viewBounds.min.X - min.X;
            else if (max.X < _viewBounds.max.X) offset.X = _viewBounds.max.X - max.X;
        }
        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.max.Y) offset.Y = _viewBounds.max.Y - max.Y;
            else if (min.Y > _viewBounds.min.Y) offset.Y = _viewBounds.min.Y - min.Y;
        }
        return offset;
    }
}
