using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Tweening;

namespace Plankwise.Game.Level;

/// <summary>
/// How a 3D push button looks and moves, shared by the Play/Home buttons and the Next gate: it slides in
/// or out along z from where it stood when enabled (the very first move is near instant and says nothing),
/// and it flashes by dimming its own material.
/// </summary>
public sealed class PushButtonLook
{
    const float PushDist = 0.05f;
    const float FirstMoveTime = 0.01f;
    public const float MoveTime = 0.2f;

    Material? material;
    Color rest, dim;
    float startZ;
    bool dimmed;
    bool isFirstTime = true;

    /// <summary>The colour the button shows at rest (its material's colour when enabled).</summary>
    public Color RestColor => rest;
    public bool HasMaterial => material != null;

    /// <summary>Takes the button's own material and its start position; <paramref name="flashDrop"/> is how much alpha a flash takes off.</summary>
    public void Take(GameObject button, float flashDrop)
    {
        material = button.GetComponent<MeshRenderer>()?.Material;
        if (material != null)
        {
            rest = material.Color;
            dim = rest.WithAlpha(rest.A - flashDrop);
        }
        startZ = button.Transform.Position.Z;
    }

    /// <summary>Slides the button in or out; false for the first move of its life, which is the silent start state.</summary>
    public bool Move(GameObject button, bool pushedIn)
    {
        float z = pushedIn ? startZ + PushDist : startZ;
        if (isFirstTime)
        {
            Tweens.MoveZ(button, z, FirstMoveTime).SetEase(Ease.OutBack);
            isFirstTime = false;
            return false;
        }
        Tweens.MoveZ(button, z, MoveTime).SetEase(Ease.OutBack);
        return true;
    }

    /// <summary>One beat of the flash: rest and dim colours by turns.</summary>
    public void Flash()
    {
        if (material != null) material.Color = dimmed ? rest : dim;
        dimmed = !dimmed;
    }

    /// <summary>Back to the rest colour, the next flash beat dimming first.</summary>
    public void Rest()
    {
        if (material != null) material.Color = rest;
        dimmed = false;
    }

    public void Paint(Color color)
    {
        if (material != null) material.Color = color;
    }
}
