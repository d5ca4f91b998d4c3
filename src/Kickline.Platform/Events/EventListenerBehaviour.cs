namespace Kickline.Platform;

/// <summary>
/// A behaviour whose marked listener methods hear their events while it is enabled, or, when
/// <see cref="ListenOnlyActive"/> answers false, from its creation on. Registrations end with it.
/// The registration runs in the engine's own hook, so subclasses need not call a base method.
/// </summary>
public abstract class EventListenerBehaviour : Behaviour
{
    private bool _registeredForLife;

    public virtual bool ListenOnlyActive => true;

    internal override void EngineCreate()
    {
        if (!ListenOnlyActive && EventDispatcher.HasListenerMethods(GetType()))
        {
            EventDispatcher.Register(this);
            _registeredForLife = true;
        }
        base.EngineCreate();
    }

    internal override void EngineEnable()
    {
        if (ListenOnlyActive && !_registeredForLife) EventDispatcher.Register(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        if (ListenOnlyActive && !_registeredForLife) EventDispatcher.Unregister(this);
        base.EngineDisable();
    }

    internal override void EngineDestroy()
    {
        EventDispatcher.Unregister(this);
        base.EngineDestroy();
    }
}
