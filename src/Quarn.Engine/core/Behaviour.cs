namespace Quarn.Engine.Core;

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>True while the component's OnEnable has run and OnDisable has not.</summary>
    internal bool IsLive;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken) return;
            if (value && gameObject.activeInHierarchy) gameObject.World.Enable(this);
            else if (!value) gameObject.World.Disable(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && IsLive && !IsDestroyed;

    internal override void ResetForClone()
    {
        base.ResetForClone();
        IsLive = false;
    }
}
