namespace Plankwise.Engine.Input;

/// <summary>Called every frame while the mouse pointer is over the object's collider.</summary>
public interface IMouseOverHandler { void OnMouseOver(); }

/// <summary>Called when the primary button is pressed with the pointer over the object's collider.</summary>
public interface IMouseDownHandler { void OnMouseDown(); }
