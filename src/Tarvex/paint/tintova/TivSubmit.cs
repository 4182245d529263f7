/*
 * Routes one brush command to the paintable textures it should reach. SubmitAll picks the models
 * or texture, SubmitToModel filters a model's textures by group, and Submit queues a separate copy
 * on each, so the caller's command is never queued itself.
 */
using System.Numerics;
using Tarvex.Engine;

namespace Tarvex;

public partial class TivPaintableManager
{
    /// <summary>
    /// Reused by each search, so SubmitAll must not be re-entered while its loop is running.
    /// </summary>
    static readonly List<TivModel> _found = new();

    /// <summary>Sends <paramref name="command"/> to the targets given, or to every model whose bounding sphere meets the brush sphere.</summary>
    public static void SubmitAll(TivCommand command, Vector3 position, float radius, int layerMask, int group, TivModel? targetModel, TivPaintableTexture? targetTexture)
    {
        if (targetModel != null)
        {
            // An explicit texture receives the command whatever its group.
            if (targetTexture != null) Submit(command, targetModel, targetTexture);
            else SubmitToModel(command, targetModel, group);
            return;
        }
        if (targetTexture != null)
        {
            var p = targetTexture.SceneObject.GetComponentInParent<TivPaintable>();
            if (p != null) Submit(command, p, targetTexture);
            return;
        }
        TivModel.FindOverlap(position, radius, layerMask, _found);
        foreach (var m in _found)
        {
            var p = m.paintable ?? m as TivPaintable;
            // Activated before submitting; the branches with explicit targets skip this step.
            if (p != null && !p.activated) p.Activate();
            SubmitToModel(command, m, group);
        }
    }

    static void SubmitToModel(TivCommand command, TivModel model, int group)
    {
        var p = model.paintable ?? model as TivPaintable;
        if (p == null) return;
        foreach (var t in p.paintableTextures)
            if (t.group == group) Submit(command, model, t);
    }

    /// <summary>Adds a pooled copy of <paramref name="command"/> to <paramref name="texture"/>; the copy added.</summary>
    public static TivCommand Submit(TivCommand command, TivModel model, TivPaintableTexture texture)
    {
        var copy = command.SpawnCopy();
        // The copy is completed before AddCommand, whose listeners therefore see its model and
        // submesh already set.
        copy.Apply(texture);
        copy.Model = model;
        copy.Submesh = texture.material is { DrawsEverySubmesh: true } ? TivCommand.EverySubmesh : texture.slot.Index;
        texture.AddCommand(copy);
        return copy;
    }
}
