namespace Plankwise.Engine.Core;

/// <summary>
/// A handle on work an object started (a routine, a tween). It belongs to whoever started it: a copy of
/// the object starts its own work and never shares the original's handles.
/// </summary>
public interface IOwnedWork
{
}
