namespace Kickline.Platform;

/// <summary>A behaviour of the user interface: it is told when its rectangle's size changes.</summary>
public abstract class UIBehaviour : Behaviour
{
    private RectTransform? _rect;

    /// <summary>The rectangle of this object (added when the object has none).</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rect is null || _rect.IsDestroyed)
                _rect = sceneObject.GetComponent<RectTransform>() ?? sceneObject.AddComponent<RectTransform>();
            return _rect;
        }
    }

    /// <summary>Active in the hierarchy and enabled.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    protected virtual void OnRectTransformDimensionsChange() { }

    internal void RunRectTransformDimensionsChange() => OnRectTransformDimensionsChange();
}
