using Plankwise.Engine.Core;
using Plankwise.Engine.Input;

namespace Plankwise.Game.Interaction;

/// <summary>Relays a primary-button click on the object's collider as <see cref="OnClick"/>.</summary>
public sealed class GetInput : Component, IMouseOverHandler
{
    public event Action? OnClick;

    public void OnMouseOver()
    {
        if (Runtime.Input.PrimaryButtonDown) OnClick?.Invoke();
    }

    protected override void OnDestroy() => OnClick = null;
}
