namespace Plankwise.Engine.Core;

/// <summary>Copies the fields one class declares from <paramref name="source"/> into <paramref name="copy"/>, values passed through <paramref name="map"/>.</summary>
public delegate void FieldCopier(Component source, Component copy, CloneMap map);
