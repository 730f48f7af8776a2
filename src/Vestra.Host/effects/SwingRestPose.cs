using System.Numerics;
using Vestra.Engine.Scene;

namespace Vestra.Host.Effects;

/// <summary>
/// The animation of a rigid swing chain that no clip poses: every frame, before the swing bones run,
/// each node below (and including) this one gets back the local rotation it was authored with, so the
/// chain lags from its rest pose and swings back to it instead of keeping its last swing.
/// </summary>
public sealed class SwingRestPose : Component
{
    private SceneObject[] _nodes = [];
    private Quaternion[] _rest = [];

    protected override void OnFirstRun()
    {
        var nodes = new List<SceneObject>();
        Collect(SceneObject, nodes);
        _nodes = [.. nodes];
        _rest = [.. nodes.Select(n => n.LocalRotation)];
    }

    protected override void OnFrame()
    {
        for (int i = 0; i < _nodes.Length; i++)
        {
            if (_nodes[i].IsAlive)
            {
                _nodes[i].LocalRotation = _rest[i];
            }
        }
    }

    private static void Collect(SceneObject node, List<SceneObject> into)
    {
        into.Add(node);
        foreach (var child in node.Children)
        {
            Collect(child, into);
        }
    }
}
