namespace Korvex.Runtime.Scene;

/// <summary>
/// The nodes that physics steps move, each drawn between the pose it had before the last step
/// and the pose it has now, by the share of a step that the frame has run past it. A node
/// joins when a step first moves it and leaves after a step that did not; game code and the
/// network go on reading the pose the steps left.
/// </summary>
internal sealed class PoseBlends
{
    private readonly List<SceneNode> _nodes = new();
    private long _step;

    /// <summary>How far the frame stands between the last step and the next, 0 to 1.</summary>
    public float Fraction { get; private set; } = 1f;

    /// <summary>Changes whenever a drawn pose may have changed without the node's own pose changing.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The number of the step running now, or of the last one outside steps.</summary>
    public long Step => _step;

    public int Count => _nodes.Count;

    /// <summary>Before a step: each node starts the step from where it stands, and one that the last step left alone stops blending.</summary>
    public void BeginStep()
    {
        _step++;
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var node = _nodes[i];
            if (!node.MovedInStep) Leave(node);
            else
            {
                node.MovedInStep = false;
                node.StepFromHere();
            }
        }
        Version++;
    }

    /// <summary>After the frame's steps: the share of the next step already run.</summary>
    public void EndSteps(float fraction)
    {
        Fraction = Math.Clamp(fraction, 0f, 1f);
        Version++;
    }

    public void Join(SceneNode node)
    {
        node.BlendIndex = _nodes.Count;
        _nodes.Add(node);
    }

    public void Leave(SceneNode node)
    {
        int i = node.BlendIndex;
        if (i < 0) return;
        int last = _nodes.Count - 1;
        var moved = _nodes[last];
        _nodes[i] = moved;
        moved.BlendIndex = i;
        _nodes.RemoveAt(last);
        node.BlendIndex = -1;
        node.MovedInStep = false;
        Version++;
    }

    public void Touched() => Version++;
}
